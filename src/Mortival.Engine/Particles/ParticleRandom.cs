namespace Mortival.Engine;

/// <summary>
/// A small xorshift generator per particle system, seeded from the context's random when the system is created:
/// effects stay reproducible under a seed without drawing from the game's own sequence on every particle.
/// </summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(int seed) => _state = seed == 0 ? 0x9E3779B9u : (uint)seed;

    /// <summary>A float in [0, 1).</summary>
    public float Next01()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / (1 << 24));
    }

    public float Range(FloatRange r) => r.Min == r.Max ? r.Min : r.Lerp(Next01());
}
