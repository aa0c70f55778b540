using System.Diagnostics;
using Mortival.Engine;

namespace Mortival.Cli.Demo;

/// <summary>Shows the frame rate, averaged over a quarter second, with the counts of zombies and particles.
/// The rate is of real time (what the window achieves), not of the scene's frame time.</summary>
internal sealed class DemoStats : Component
{
    private long _since;
    private int _frames;

    public Label? Label { get; set; }

    protected override void OnFrame()
    {
        if (_since == 0)
            _since = Stopwatch.GetTimestamp();
        _frames++;
        var elapsed = Stopwatch.GetElapsedTime(_since).TotalSeconds;
        if (elapsed < 0.25 || Label == null)
            return;
        var (zombies, particles) = DemoScene.Stats(World);
        Label.Text = FormattableString.Invariant($"{_frames / elapsed:0} fps   {zombies} zombies   {particles} particles");
        _since = Stopwatch.GetTimestamp();
        _frames = 0;
    }
}
