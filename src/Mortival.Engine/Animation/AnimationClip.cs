namespace Mortival.Engine;

/// <summary>
/// A named, timed animation of positions, scales, rotations and opacity, with events at given times. Build it in
/// code or load it with <see cref="AnimationClipLoader"/>. A clip may be shared by players; its events' callbacks
/// are then shared too. Main thread only.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>Whether players repeat it by default.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds; unless set, the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l)
                return l;
            var max = 0f;
            foreach (var c in _curves)
                max = MathF.Max(max, c.Curve.Duration);
            foreach (var e in _events)
                max = MathF.Max(max, e.Time);
            return max;
        }
        set => _length = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A clip's length is 0 or more.");
    }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>The events in time order (equal times in the order added).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddCurve(string path, ClipProperty property, AnimationCurve curve)
    {
        _curves.Add(new ClipCurve(path ?? "", property, curve));
        return this;
    }

    public AnimationClip AddCurve(ClipProperty property, params Keyframe[] keys) => AddCurve("", property, new AnimationCurve(keys));

    public AnimationClip AddEvent(AnimationEvent e)
    {
        if (e.Time < 0)
            throw new ArgumentOutOfRangeException(nameof(e), e.Time, "An event's time is 0 or more.");
        var i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time)
            i--;
        _events.Insert(i, e);
        return this;
    }

    /// <summary>Adds an event that runs <paramref name="callback"/> at <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, Action callback, string name = "") => AddEvent(new AnimationEvent(time, name, callback));

    public override string ToString() => $"AnimationClip \"{Name}\" ({Length:0.###} s)";
}
