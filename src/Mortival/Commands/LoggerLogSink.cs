using Microsoft.Extensions.Logging;
using EngineLogLevel = Mortival.Engine.LogLevel;

namespace Mortival.Cli.Commands;

/// <summary>Sends the engine's log lines to a Microsoft.Extensions.Logging logger. Thread-safe as the logger is.</summary>
internal sealed class LoggerLogSink(ILogger logger) : Mortival.Engine.ILogSink
{
    public void Write(EngineLogLevel level, string message) => logger.Log(level switch
    {
        EngineLogLevel.Debug => LogLevel.Debug,
        EngineLogLevel.Info => LogLevel.Information,
        EngineLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    }, "{Message}", message);
}
