using System.Diagnostics;

namespace Mortival.Engine.Desktop;

/// <summary>Where a host's frames spend their time on average: the engine frame, building the draw list,
/// handing it to the sprite batch, and presenting (the GPU or software rasteriser finishing the frame).</summary>
public sealed class FramePhases
{
    private long _engine, _build, _submit, _present;

    public int Frames { get; private set; }

    public double EngineMs => Average(_engine);
    public double BuildMs => Average(_build);
    public double SubmitMs => Average(_submit);
    public double PresentMs => Average(_present);

    internal void Add(long engine, long build, long submit, long present)
    {
        _engine += engine;
        _build += build;
        _submit += submit;
        _present += present;
        Frames++;
    }

    public void Reset()
    {
        _engine = _build = _submit = _present = 0;
        Frames = 0;
    }

    public override string ToString() => FormattableString.Invariant(
        $"engine {EngineMs:0.00} ms, draw list {BuildMs:0.00} ms, sprite batch {SubmitMs:0.00} ms, present {PresentMs:0.00} ms");

    private double Average(long ticks) => Frames == 0 ? double.NaN : ticks * 1000.0 / Stopwatch.Frequency / Frames;
}
