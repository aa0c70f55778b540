using Mortival.Engine;

namespace Mortival.Cli.Demo;

/// <summary>
/// Keeps the scene's live particles near <see cref="Target"/>: the ambient emitters make up what the blood and
/// sparks of the moment leave of it, so a benchmark's particle count means what it says.
/// </summary>
internal sealed class DemoParticleBudget : Component
{
    private readonly List<ParticleSystem> _all = new();

    public int Target { get; set; }
    public List<ParticleSystem> Ambient { get; } = new();

    protected override void OnFrame()
    {
        _all.Clear();
        foreach (var root in World.Roots)
            root.GetComponentsInChildren(_all);
        var live = 0;
        foreach (var ps in _all)
            live += ps.ParticleCount;
        // The ambient emitters replace at once what died or what the bursts of the moment no longer cover, so
        // the count holds at the target instead of swinging with the blood and sparks.
        var deficit = Target - live;
        if (deficit <= 0 || Ambient.Count == 0)
            return;
        var share = (deficit + Ambient.Count - 1) / Ambient.Count;
        foreach (var ps in Ambient)
        {
            var n = Math.Min(Math.Min(share, deficit), ps.MaxParticles - ps.ParticleCount);
            ps.Emit(n);
            deficit -= Math.Max(0, n);
        }
    }
}
