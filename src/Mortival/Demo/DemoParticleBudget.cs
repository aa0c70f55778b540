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
    public float Lifetime { get; set; } = 2.5f;

    protected override void OnFrame()
    {
        _all.Clear();
        foreach (var root in World.Roots)
            root.GetComponentsInChildren(_all);
        var others = 0;
        foreach (var ps in _all)
            if (!Ambient.Contains(ps))
                others += ps.ParticleCount;
        var ambient = Math.Max(0, Target - others);
        var rate = ambient / Lifetime / Math.Max(1, Ambient.Count);
        foreach (var ps in Ambient)
            ps.Rate = rate;
    }
}
