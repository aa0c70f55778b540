using Mortival.Engine;

namespace Mortival.Cli.Demo;

/// <summary>Shows the frame rate, averaged over a quarter second, with the counts of zombies and particles.
/// The rate is of real time (what the window achieves), not of the scene's frame time.</summary>
internal sealed class DemoStats : Component
{
    private readonly FrameRateMeter _meter = new();

    public Label? Label { get; set; }

    protected override void OnFrame()
    {
        if (!_meter.Tick(out var fps) || Label == null)
            return;
        var (zombies, particles) = DemoScene.Stats(World);
        Label.Text = FormattableString.Invariant($"{fps:0} fps   {zombies} zombies   {particles} particles");
    }
}
