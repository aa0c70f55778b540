namespace Mortival.Engine;

/// <summary>
/// Colours (alpha included) along time 0..1, given as keys (time, colour) and blended linearly between them;
/// before the first key and after the last it holds the end colour. Immutable.
/// </summary>
public sealed class Gradient
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    public Gradient(params (float Time, Color Color)[] keys) => (_times, _colors) = Keyframes.Split(keys);

    public static Gradient Constant(Color color) => new((0f, color));

    /// <summary>From <paramref name="from"/> at 0 to <paramref name="to"/> at 1.</summary>
    public static Gradient Linear(Color from, Color to) => new((0f, from), (1f, to));

    /// <summary>The colour held at the start, fading to fully transparent at the end.</summary>
    public static Gradient FadeOut(Color color) => Linear(color, color.WithAlpha(0f));

    public Color Evaluate(float t)
    {
        Keyframes.Locate(_times, t, out var i, out var f);
        return f == 0 ? _colors[i] : Color.Lerp(_colors[i], _colors[i + 1], f);
    }
}
