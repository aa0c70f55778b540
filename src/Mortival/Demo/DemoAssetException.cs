namespace Mortival.Cli.Demo;

/// <summary>A file the demo needs is missing or unreadable; the message names it.</summary>
internal sealed class DemoAssetException(string message) : Exception(message);
