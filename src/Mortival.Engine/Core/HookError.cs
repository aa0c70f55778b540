namespace Mortival.Engine;

/// <summary>An exception that escaped a hook or routine; the frame went on without it.</summary>
public sealed record HookError(string Where, Exception Exception);
