namespace Mortival.Engine;

/// <summary>The current host's log, for game code that has no component at hand.</summary>
public static class Log
{
    private static ILogSink Sink => EngineContext.CurrentOrNull?.LogSink ?? NullLogSink.Instance;

    public static void Debug(string message) => Sink.Write(LogLevel.Debug, message);
    public static void Info(string message) => Sink.Write(LogLevel.Info, message);
    public static void Warning(string message) => Sink.Write(LogLevel.Warning, message);
    public static void Error(string message) => Sink.Write(LogLevel.Error, message);
}
