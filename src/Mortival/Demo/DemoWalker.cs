using Mortival.Engine;

namespace Mortival.Cli.Demo;

/// <summary>Walks its object across the screen and wraps around at the edges.</summary>
internal sealed class DemoWalker : Component
{
    public float Speed { get; set; } = 1f;

    protected override void OnFrame()
    {
        var p = Transform.Position;
        p.X += Speed * Time.DeltaTime;
        if (p.X > 7.5f)
            p.X = -7.5f;
        Transform.Position = p;
    }
}
