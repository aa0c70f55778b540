namespace Mortival.Engine;

/// <summary>
/// One animation playing on a track of a <see cref="SkeletonAnimationState"/>. Created by
/// <see cref="SkeletonAnimationState.SetAnimation"/>; advanced on the main thread by the state's update.
/// </summary>
public sealed class SkeletonTrackEntry
{
    internal SkeletonTrackEntry(int track, RigAnimation animation, bool loop)
    {
        Track = track;
        Animation = animation;
        Loop = loop;
    }

    // Double, so a loop that runs for hours still shows smooth times.
    private double _time;

    public int Track { get; }
    public RigAnimation Animation { get; }
    public string AnimationName => Animation.Name;
    public bool Loop { get; set; }

    /// <summary>Speed of this entry, multiplied with the state's time scale.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds played since the entry started (keeps growing past the end and across loops).</summary>
    public float TrackTime => (float)_time;

    /// <summary>True once the animation has played through once (for a loop: once its first pass ended).</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>
    /// Raised during the state's update when a pass ends: once for a one-shot animation, at the end of every
    /// pass for a loop (at most once per update). Handlers may set a new animation on the track.
    /// </summary>
    public event Action<SkeletonTrackEntry>? Complete;

    /// <summary>The time within the animation that is shown: wrapped for a loop, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0)
                return 0;
            return Loop ? (float)(_time % d) : (float)Math.Min(_time, d);
        }
    }

    // Returns whether a pass ended in this step; the caller raises Complete after all tracks moved.
    internal bool Advance(float delta)
    {
        var before = _time;
        _time += delta;
        double d = Animation.Duration;
        bool ended;
        if (d <= 0)
            ended = !IsComplete;
        else if (Loop)
            ended = Math.Floor(_time / d) > Math.Floor(before / d);
        else
            ended = !IsComplete && _time >= d;
        if (ended)
            IsComplete = true;
        return ended;
    }

    internal void RaiseComplete() => Complete?.Invoke(this);

    public override string ToString() => $"{AnimationName} (track {Track}, {(Loop ? "loop" : "once")}, {TrackTime:0.###} s)";
}
