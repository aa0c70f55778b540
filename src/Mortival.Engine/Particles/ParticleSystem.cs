namespace Mortival.Engine;

/// <summary>
/// Emits and moves small sprites (sparks, blood, trails). Emission runs in cycles of <see cref="Duration"/>
/// seconds: particles at <see cref="Rate"/> per second plus the <see cref="Bursts"/> at their times; a looping
/// system starts the next cycle, another stops emitting. Particles live in a preallocated buffer of
/// <see cref="MaxParticles"/>; emission beyond it is dropped. The simulation advances in the frame hook with the
/// frame time and allocates nothing per frame. Drawn by the host in the world, sorted like sprites.
/// </summary>
public class ParticleSystem : Component
{
    private Particle[] _particles = new Particle[100];
    private int _count;
    private ParticleRandom _random;
    private bool _seeded;
    private bool _playing;
    private bool _emitting;
    private float _cycleTime;
    private float _rateAccumulator;
    private int _nextBurst;
    private ParticleBurst[] _bursts = [];

    // ---- emission ------------------------------------------------------------------------------------------

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Starts a new cycle when one ends, instead of stopping emission.</summary>
    public bool Looping { get; set; }

    /// <summary>Starts playing when the component is enabled (also when its object is created active).</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; }

    /// <summary>Bursts within each cycle, by time.</summary>
    public IReadOnlyList<ParticleBurst> Bursts
    {
        get => _bursts;
        set => _bursts = value.OrderBy(b => b.Time).ToArray();
    }

    /// <summary>Capacity of the particle buffer; changing it drops the live particles.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            if (value == _particles.Length)
                return;
            _particles = new Particle[value];
            _count = 0;
        }
    }

    /// <summary>Particles start at random points of a disc of this radius around the emitter (0: its centre).</summary>
    public float ShapeRadius { get; set; }

    // ---- particles at emission -----------------------------------------------------------------------------

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange StartLifetime { get; set; } = new(1f);

    /// <summary>Scene units per second.</summary>
    public FloatRange StartSpeed { get; set; } = new(1f);

    /// <summary>Size in scene units.</summary>
    public FloatRange StartSize { get; set; } = new(0.1f);

    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = new(0f);

    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = new(0f);

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Direction of emission in degrees, counter-clockwise from +x (90: up), in the emitter's space.</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Full angle of the cone around <see cref="Direction"/>, in degrees (360: every way).</summary>
    public float Spread { get; set; } = 360f;

    // ---- over life -----------------------------------------------------------------------------------------

    /// <summary>Acceleration in scene units per second squared, in world space (e.g. (0, -9.8)).</summary>
    public Vec2 Gravity { get; set; }

    /// <summary>Fraction of the speed lost per second (0: none).</summary>
    public float Damping { get; set; }

    /// <summary>Multiplies the start colour along the particle's life; null keeps it.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies the start size along the particle's life; null keeps it.</summary>
    public Curve? SizeOverLifetime { get; set; }

    public SimulationSpace Space { get; set; } = SimulationSpace.World;

    // ---- drawing -------------------------------------------------------------------------------------------

    /// <summary>The picture of one particle, scaled to its size; null draws a soft round dot.</summary>
    public Sprite? Sprite { get; set; }

    public BlendMode Blend { get; set; } = BlendMode.Alpha;
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }

    // ---- state ---------------------------------------------------------------------------------------------

    /// <summary>Playing: emitting, or letting the particles of a stopped emission finish.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    /// <summary>True while emitting or while any particle lives; false once a stopped or finished system is empty.</summary>
    public bool IsAlive => _emitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles, valid until the next simulation step. Read on the host's thread.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Where a live particle is in the world (for drawing and tests).</summary>
    public Vec2 WorldPosition(in Particle p) =>
        Space == SimulationSpace.Local ? Transform.TransformPoint(new Vec3(p.Position.X, p.Position.Y)).XY : p.Position;

    /// <summary>Starts an emission cycle from its beginning (bursts at time 0 are emitted at the next step);
    /// live particles stay. No effect while already emitting.</summary>
    public void Play()
    {
        if (_emitting)
            return;
        _playing = _emitting = true;
        _cycleTime = 0;
        _rateAccumulator = 0;
        _nextBurst = 0;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> also removes the live particles, otherwise they
    /// live out their lifetimes.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
            Clear();
        _playing = _count > 0;
    }

    /// <summary>Removes every live particle; emission goes on if playing.</summary>
    public void Clear()
    {
        _count = 0;
        if (!_emitting)
            _playing = false;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureSeeded();
        if (count <= 0)
            return;
        var t = Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        for (var i = 0; i < count && _count < _particles.Length; i++)
            Spawn(ref _particles[_count++], origin, rotation);
        if (_count > 0)
            _playing = true;
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds: emission, motion, ageing. The frame
    /// hook calls it with the frame time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || !_playing)
            return;
        EnsureSeeded();
        Age(dt);
        if (_emitting)
            EmitFor(dt);
        if (!_emitting && _count == 0)
            _playing = false;
    }

    protected override void OnCreate() => EnsureSeeded();

    protected override void OnEnable()
    {
        if (PlayOnEnable)
            Play();
    }

    protected override void OnFrame() => Simulate(Time.DeltaTime);

    private void EnsureSeeded()
    {
        if (_seeded)
            return;
        _seeded = true;
        _random = new ParticleRandom(Context.Random.Next());
    }

    private void EmitFor(float dt)
    {
        var from = _cycleTime;
        var to = from + dt;
        var end = MathF.Max(Duration, 0f);
        var cycleEnds = to >= end;
        var until = cycleEnds ? end : to;

        while (_nextBurst < _bursts.Length && _bursts[_nextBurst].Time <= until)
            Emit(_bursts[_nextBurst++].Count);

        _rateAccumulator += Rate * (until - from);
        // The tolerance keeps float sums of frame times from losing the last particle of a cycle.
        if (_rateAccumulator + 1e-3f >= 1f)
        {
            var n = (int)(_rateAccumulator + 1e-3f);
            _rateAccumulator -= n;
            Emit(n);
        }

        if (!cycleEnds)
        {
            _cycleTime = to;
            return;
        }
        if (Looping && end > 0)
        {
            _cycleTime = (to - end) % end;
            _nextBurst = 0;
        }
        else
        {
            _cycleTime = end;
            _emitting = false;
        }
    }

    private void Age(float dt)
    {
        var gravity = Gravity;
        if (Space == SimulationSpace.Local)
            gravity = ToLocalDirection(gravity);
        var damping = Damping > 0 ? MathF.Max(0f, 1f - Damping * dt) : 1f;
        var colorOverLife = ColorOverLifetime;
        var sizeOverLife = SizeOverLifetime;
        var startColor = StartColor;
        var particles = _particles;
        for (var i = 0; i < _count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p = particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            var life = p.Age / p.Lifetime;
            p.Color = colorOverLife != null ? Multiply(startColor, colorOverLife.Evaluate(life)) : startColor;
            p.Size = sizeOverLife != null ? p.StartSize * sizeOverLife.Evaluate(life) : p.StartSize;
            i++;
        }
    }

    private void Spawn(ref Particle p, Vec3 worldOrigin, float worldRotation)
    {
        var angle = Direction + (_random.Next01() - 0.5f) * Spread;
        var (sin, cos) = MathF.SinCos(angle * (MathF.PI / 180f));
        var speed = _random.Range(StartSpeed);
        var velocity = new Vec2(cos * speed, sin * speed);
        var offset = Vec2.Zero;
        if (ShapeRadius > 0)
        {
            var r = ShapeRadius * MathF.Sqrt(_random.Next01());
            var (s, c) = MathF.SinCos(_random.Next01() * MathF.Tau);
            offset = new Vec2(c * r, s * r);
        }

        if (Space == SimulationSpace.Local)
        {
            p.Position = offset;
            p.Velocity = velocity;
        }
        else
        {
            // Emission happens in the emitter's space; world particles keep the turned values from then on.
            var (ws, wc) = MathF.SinCos(worldRotation * (MathF.PI / 180f));
            p.Position = new Vec2(worldOrigin.X + offset.X * wc - offset.Y * ws, worldOrigin.Y + offset.X * ws + offset.Y * wc);
            p.Velocity = new Vec2(velocity.X * wc - velocity.Y * ws, velocity.X * ws + velocity.Y * wc);
        }
        p.Age = 0;
        p.Lifetime = MathF.Max(_random.Range(StartLifetime), 1e-4f);
        p.StartSize = p.Size = _random.Range(StartSize);
        p.Rotation = _random.Range(StartRotation);
        p.AngularVelocity = _random.Range(AngularVelocity);
        p.Color = ColorOverLifetime != null ? Multiply(StartColor, ColorOverLifetime.Evaluate(0f)) : StartColor;
        if (SizeOverLifetime != null)
            p.Size = p.StartSize * SizeOverLifetime.Evaluate(0f);
    }

    private Vec2 ToLocalDirection(Vec2 world)
    {
        var (sin, cos) = MathF.SinCos(-Transform.Rotation * (MathF.PI / 180f));
        return new Vec2(world.X * cos - world.Y * sin, world.X * sin + world.Y * cos);
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
