using Mortival.Engine;

namespace Mortival.Game.Tests.Match.Support;

/// <summary>Keeps every log line of a client, for checks on what it reported.</summary>
internal sealed class LogCapture : ILogSink
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    public void Write(LogLevel level, string message)
    {
        lock (_lines)
            _lines.Add($"{level}: {message}");
    }

    public int Count(string part) => _lines.Count(l => l.Contains(part, StringComparison.Ordinal));
}
