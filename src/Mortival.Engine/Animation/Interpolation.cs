namespace Mortival.Engine;

/// <summary>How a curve goes from one key to the next.</summary>
public enum Interpolation
{
    /// <summary>A straight line between the two values.</summary>
    Linear,

    /// <summary>Holds the key's value until the next key.</summary>
    Step,

    /// <summary>Eases out of the key and into the next (smoothstep).</summary>
    Smooth,
}
