namespace Mortival.Engine;

/// <summary>
/// Places in the frame where engine services plug in (input dispatch, physics, animation). Handlers run on the
/// host's thread, inside the frame, in the order they were added.
/// </summary>
public sealed class FrameStages
{
    /// <summary>First in the frame: input events are delivered here.</summary>
    public event Action? Input;

    /// <summary>After the fixed-step hooks of each fixed step (physics integrates here).</summary>
    public event Action? AfterFixedStep;

    /// <summary>After the frame hooks, before routines resume.</summary>
    public event Action? AfterFrameHooks;

    internal void RaiseInput() => Input?.Invoke();
    internal void RaiseAfterFixedStep() => AfterFixedStep?.Invoke();
    internal void RaiseAfterFrameHooks() => AfterFrameHooks?.Invoke();
}
