using System.Collections.Concurrent;
using Mortival.Engine;

namespace Mortival.Testing;

/// <summary>Keeps every log line, for tests that check what was (or was not) logged. Thread-safe.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines.ToArray();

    public IEnumerable<string> Messages => _lines.Select(l => l.Message);

    public int Count(LogLevel level) => _lines.Count(l => l.Level == level);

    /// <summary>How many lines contain <paramref name="part"/>.</summary>
    public int Count(string part) => _lines.Count(l => l.Message.Contains(part, StringComparison.Ordinal));

    public string All => string.Join("\n", _lines.Select(l => $"{l.Level}: {l.Message}"));

    public void Write(LogLevel level, string message) => _lines.Enqueue((level, message));

    public void Clear() => _lines.Clear();
}
