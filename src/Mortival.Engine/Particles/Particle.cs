namespace Mortival.Engine;

/// <summary>
/// One live particle. Position and velocity are in scene units, in the world or in the emitter's space depending
/// on <see cref="ParticleSystem.Space"/>.
/// </summary>
public struct Particle
{
    public Vec2 Position;
    public Vec2 Velocity;

    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float Rotation;

    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;

    /// <summary>Seconds since emission.</summary>
    public float Age;

    /// <summary>Seconds the particle lives.</summary>
    public float Lifetime;

    /// <summary>Size in scene units at emission, before <see cref="ParticleSystem.SizeOverLifetime"/>.</summary>
    public float StartSize;

    /// <summary>Current colour (start colour times colour over life).</summary>
    public Color Color;

    /// <summary>Current size in scene units.</summary>
    public float Size;

    /// <summary>Age as a fraction of the lifetime, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}
