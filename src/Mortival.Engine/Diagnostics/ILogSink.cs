namespace Mortival.Engine;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>Where the engine and the game write their log lines. Called on the thread that logs.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Drops every line; the default of a host that was given no sink.</summary>
public sealed class NullLogSink : ILogSink
{
    public static readonly NullLogSink Instance = new();

    public void Write(LogLevel level, string message)
    {
    }
}
