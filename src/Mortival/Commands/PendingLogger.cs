using Microsoft.Extensions.Logging;

namespace Mortival.Cli.Commands;

/// <summary>
/// A logger whose factory is still being made on another thread (a console logger factory took 25-30 ms of the
/// window's start): each call waits for it, so a line logged early is written, in order, once it is there.
/// Thread-safe as the logger is.
/// </summary>
internal sealed class PendingLogger(Task<ILogger> logger) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull =>
        logger.GetAwaiter().GetResult().BeginScope(state);

    public bool IsEnabled(LogLevel logLevel) => logger.GetAwaiter().GetResult().IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter) =>
        logger.GetAwaiter().GetResult().Log(logLevel, eventId, state, exception, formatter);
}
