using System.Diagnostics;

namespace Mortival.Engine.Desktop;

/// <summary>Where a host's frames spend their time on average: the engine frame, building the draw list,
/// handing it to the sprite batch, and presenting (the GPU or software rasteriser finishing the frame); and in how
/// many of them the backdrop was copied rather than drawn (see <see cref="BackdropCache"/>).</summary>
public sealed class FramePhases
{
    private long _engine, _build, _submit, _present;

    public int Frames { get; private set; }

    public int BackdropCopies { get; private set; }

    public double EngineMs => Average(_engine);
    public double BuildMs => Average(_build);
    public double SubmitMs => Average(_submit);
    public double PresentMs => Average(_present);

    internal void Add(long engine, long build, long submit, long present, bool backdropCopied)
    {
        BackdropCopies += backdropCopied ? 1 : 0;
        _engine += engine;
        _build += build;
        _submit += submit;
        _present += present;
        Frames++;
    }

    public void Reset()
    {
        _engine = _build = _submit = _present = 0;
        Frames = BackdropCopies = 0;
    }

    public override string ToString() => FormattableString.Invariant(
        $"engine {EngineMs:0.00} ms, draw list {BuildMs:0.00} ms, sprite batch {SubmitMs:0.00} ms, present {PresentMs:0.00} ms; backdrop copied in {BackdropCopies} of {Frames} frames");

    private double Average(long ticks) => Frames == 0 ? double.NaN : ticks * 1000.0 / Stopwatch.Frequency / Frames;
}
