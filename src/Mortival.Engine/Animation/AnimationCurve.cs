namespace Mortival.Engine;

/// <summary>A float over time given by keyframes in time order; before the first key it holds the first value,
/// after the last the last value.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        for (var i = 1; i < keys.Length; i++)
            if (keys[i].Time < keys[i - 1].Time)
                throw new ArgumentException($"Key times must not decrease: {keys[i].Time} after {keys[i - 1].Time}.", nameof(keys));
        _keys = keys.ToArray();
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Time of the last key, 0 for an empty curve.</summary>
    public float Duration => _keys.Length > 0 ? _keys[^1].Time : 0;

    /// <summary>Adds a key after the keys of equal or earlier time.</summary>
    public void AddKey(Keyframe key)
    {
        var i = _keys.Length;
        while (i > 0 && _keys[i - 1].Time > key.Time)
            i--;
        _keys = [.. _keys.AsSpan(0, i), key, .. _keys.AsSpan(i)];
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
            return 0;
        if (time <= keys[0].Time)
            return keys[0].Value;
        if (time >= keys[^1].Time)
            return keys[^1].Value;
        // The last key at or before the time.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
                lo = mid;
            else
                hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        var span = b.Time - a.Time;
        var u = span > 0 ? (time - a.Time) / span : 1f;
        return a.Interpolation switch
        {
            Interpolation.Step => a.Value,
            Interpolation.Smooth => a.Value + (b.Value - a.Value) * (u * u * (3 - 2 * u)),
            _ => a.Value + (b.Value - a.Value) * u,
        };
    }
}
