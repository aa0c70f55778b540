namespace Mortival.Engine;

/// <summary>
/// A piecewise-linear function of time 0..1, given as keys (time, value); before the first key and after the
/// last it holds the end value. Immutable, so one curve may serve many particle systems.
/// </summary>
public sealed class Curve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public Curve(params (float Time, float Value)[] keys) => (_times, _values) = Keyframes.Split(keys);

    public static Curve Constant(float value) => new((0f, value));

    /// <summary>A straight line from <paramref name="from"/> at 0 to <paramref name="to"/> at 1.</summary>
    public static Curve Linear(float from, float to) => new((0f, from), (1f, to));

    public float Evaluate(float t)
    {
        Keyframes.Locate(_times, t, out var i, out var f);
        return f == 0 ? _values[i] : _values[i] + (_values[i + 1] - _values[i]) * f;
    }
}
