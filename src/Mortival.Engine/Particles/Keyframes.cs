namespace Mortival.Engine;

/// <summary>The search shared by <see cref="Curve"/> and <see cref="Gradient"/>: which two keys enclose a time.</summary>
internal static class Keyframes
{
    /// <summary>Sorts keys by time and splits them into times and values.</summary>
    public static (float[] Times, T[] Values) Split<T>((float Time, T Value)[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("At least one key is needed.", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        return (sorted.Select(k => k.Time).ToArray(), sorted.Select(k => k.Value).ToArray());
    }

    /// <summary>The index <paramref name="i"/> of the key at or before <paramref name="t"/> and the fraction
    /// <paramref name="f"/> of the way to key i + 1 (i is the last key and f 0 past the end).</summary>
    public static void Locate(float[] times, float t, out int i, out float f)
    {
        var last = times.Length - 1;
        if (t <= times[0] || last == 0)
        {
            i = 0;
            f = 0;
            return;
        }
        if (t >= times[last])
        {
            i = last;
            f = 0;
            return;
        }
        i = 1;
        while (times[i] < t)
            i++;
        i--;
        var span = times[i + 1] - times[i];
        f = span > 0 ? (t - times[i]) / span : 1f;
    }
}
