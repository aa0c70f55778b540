using System.Diagnostics;

namespace Mortival.Cli.Demo;

/// <summary>Counts frames against real time (what the window achieves, not the scene's frame time) and gives
/// the rate once a quarter second.</summary>
internal sealed class FrameRateMeter
{
    private long _since;
    private int _frames;

    /// <summary>Counts one frame; true with the average rate when a quarter second has passed since the last.</summary>
    public bool Tick(out double framesPerSecond)
    {
        framesPerSecond = 0;
        if (_since == 0)
            _since = Stopwatch.GetTimestamp();
        _frames++;
        var elapsed = Stopwatch.GetElapsedTime(_since).TotalSeconds;
        if (elapsed < 0.25)
            return false;
        framesPerSecond = _frames / elapsed;
        _since = Stopwatch.GetTimestamp();
        _frames = 0;
        return true;
    }
}
