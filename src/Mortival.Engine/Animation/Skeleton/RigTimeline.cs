namespace Mortival.Engine;

/// <summary>
/// Keyframes of one property of one bone or slot. <see cref="Values"/> holds <see cref="Stride"/> floats per key
/// (rotate 1, translate and scale 2, colour 4 (RGBA), attachment 1 = the attachment index or -1 for none).
/// A stepped key holds its value until the next key; otherwise values are interpolated linearly. Attachment keys
/// are always stepped. Before the first key the setup pose holds; after the last, the last key.
/// </summary>
public sealed class RigTimeline
{
    // Arrays, not the interfaces, on the per-frame path.
    private readonly float[] _times;
    private readonly float[] _values;
    private readonly bool[] _stepped;

    internal RigTimeline(RigTimelineKind kind, int target, float[] times, float[] values, bool[] stepped)
    {
        Kind = kind;
        Target = target;
        _times = times;
        _values = values;
        _stepped = stepped;
    }

    public RigTimelineKind Kind { get; }

    /// <summary>The bone index (bone kinds) or slot index (slot kinds).</summary>
    public int Target { get; }

    public IReadOnlyList<float> Times => _times;
    public IReadOnlyList<float> Values => _values;
    public IReadOnlyList<bool> Stepped => _stepped;

    public int Stride => StrideOf(Kind);

    public float Duration => _times.Length > 0 ? _times[^1] : 0;

    public static int StrideOf(RigTimelineKind kind) => kind switch
    {
        RigTimelineKind.Translate or RigTimelineKind.Scale => 2,
        RigTimelineKind.Color => 4,
        _ => 1,
    };

    /// <summary>
    /// Samples the timeline at <paramref name="time"/> into <paramref name="into"/> (length <see cref="Stride"/>);
    /// false when the time lies before the first key, where the setup pose holds.
    /// </summary>
    public bool Sample(float time, Span<float> into)
    {
        var times = _times;
        if (times.Length == 0 || time < times[0])
            return false;
        var stride = Stride;
        var last = times.Length - 1;
        var i = Search(time);
        if (i >= last || _stepped[i] || Kind == RigTimelineKind.Attachment)
        {
            _values.AsSpan(i * stride, stride).CopyTo(into);
            return true;
        }
        var t0 = times[i];
        var span = times[i + 1] - t0;
        var f = span > 0 ? (time - t0) / span : 1f;
        for (var k = 0; k < stride; k++)
        {
            var a = _values[i * stride + k];
            var b = _values[(i + 1) * stride + k];
            into[k] = a + (b - a) * f;
        }
        return true;
    }

    // The last key whose time is at or before the given time (times ascend; the caller checked times[0] <= time).
    private int Search(float time)
    {
        int lo = 0, hi = _times.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (_times[mid] <= time)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }
}
