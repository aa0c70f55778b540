namespace Mortival.Engine;

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/> (equal bounds: a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float constant)
        : this(constant, constant)
    {
    }

    /// <summary>The value at <paramref name="t"/> (0..1) between the bounds.</summary>
    public float Lerp(float t) => Min + (Max - Min) * t;

    public static implicit operator FloatRange(float constant) => new(constant, constant);
}
