namespace Mortival.Engine;

/// <summary>How a force or torque is applied: over the next fixed step, or as an instant change of velocity.</summary>
public enum ForceMode2D
{
    /// <summary>Accumulated and applied over the next fixed step, then cleared.</summary>
    Force,

    /// <summary>Changes the velocity at once: impulse / mass (torque: / inertia).</summary>
    Impulse,
}
