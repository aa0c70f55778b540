namespace Mortival.Engine;

/// <summary>The time of one client, advanced by its host at the start of every frame.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds of the current frame; inside a fixed step, the fixed-step interval.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds of the current frame, also inside fixed steps.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Interval of the fixed step in seconds (0.02 unless set).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Seconds since the host started, summed from frame delta times.</summary>
    public double TimeSinceStart { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>True while the fixed-step hooks run.</summary>
    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator;
}
