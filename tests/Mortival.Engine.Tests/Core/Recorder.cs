/*
 * Turns the lifecycle hooks it overrides into lines of text in a list the test supplies, so tests
 * can compare the order of calls with a plain list.
 */
using Mortival.Engine;

namespace Mortival.Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Set it before the object becomes active in a world; hooks that ran earlier stay in the old
    /// list.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    public string Tag { get; set; } = "r";

    private void Note(string hook) => Journal.Add($"{Tag}.{hook}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnStart() => Note("start");
    protected override void OnFixedStep() => Note("fixed");
    protected override void OnFrame() => Note("frame");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
}
