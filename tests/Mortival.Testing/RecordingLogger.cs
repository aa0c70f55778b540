using Microsoft.Extensions.Logging;
using Mortival.Engine;

namespace Mortival.Testing;

/// <summary>An <see cref="ILogger{T}"/> of a server that writes its lines, formatted, to a <see cref="RecordingLogSink"/>.</summary>
public sealed class RecordingLogger<T>(RecordingLogSink sink) : ILogger<T>
{
    public RecordingLogSink Sink { get; } = sink;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

    public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter) =>
        Sink.Write(logLevel switch
        {
            Microsoft.Extensions.Logging.LogLevel.Trace or Microsoft.Extensions.Logging.LogLevel.Debug => Mortival.Engine.LogLevel.Debug,
            Microsoft.Extensions.Logging.LogLevel.Information => Mortival.Engine.LogLevel.Info,
            Microsoft.Extensions.Logging.LogLevel.Warning => Mortival.Engine.LogLevel.Warning,
            _ => Mortival.Engine.LogLevel.Error,
        }, formatter(state, exception));
}
