namespace Mortival.Engine;

/// <summary>
/// Moves its object by simple integration after each fixed step: gravity and accumulated forces change the
/// velocity, drag damps it, and the velocity moves the world position; torque turns the object likewise. There is
/// no collision response. Angular values are in degrees (velocity in degrees per second); torque is in force ×
/// units and divided by <see cref="Inertia"/> as radians. Main thread only.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private const float RadToDeg = 180f / MathF.PI;

    private Vec2 _force;
    private float _torque;
    private float _mass = 1f;
    private float _inertia;
    internal int RegistryIndex = -1;

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    public float Mass
    {
        get => _mass;
        set => _mass = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
    }

    /// <summary>Multiplies <see cref="Physics2D.Gravity"/> for this body.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Linear damping per second: each step scales the velocity by 1 / (1 + drag × dt).</summary>
    public float LinearDrag { get; set; }

    /// <summary>Angular damping per second, applied like <see cref="LinearDrag"/>.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public Vec2 Velocity { get; set; }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity { get; set; }

    public bool FreezeRotation { get; set; }

    /// <summary>Moment of inertia; unless set, derived from the mass and the object's first collider (a unit box
    /// without one).</summary>
    public float Inertia
    {
        get
        {
            if (_inertia > 0)
                return _inertia;
            var unit = GetComponent<Collider2D>()?.UnitInertia ?? 1f / 6f;
            return _mass * MathF.Max(unit, 1e-6f);
        }
        set => _inertia = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Inertia must be positive.");
    }

    public void AddForce(Vec2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (BodyType != RigidbodyType2D.Dynamic)
            return;
        if (mode == ForceMode2D.Impulse)
            Velocity += force / _mass;
        else
            _force += force;
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (BodyType != RigidbodyType2D.Dynamic || FreezeRotation)
            return;
        if (mode == ForceMode2D.Impulse)
            AngularVelocity += torque / Inertia * RadToDeg;
        else
            _torque += torque;
    }

    /// <summary>Stops the body: velocities and pending forces go to zero.</summary>
    public void Sleep()
    {
        Velocity = Vec2.Zero;
        AngularVelocity = 0;
        _force = Vec2.Zero;
        _torque = 0;
    }

    internal void Integrate(Vec2 gravity, float dt)
    {
        if (BodyType == RigidbodyType2D.Static)
            return;
        if (BodyType == RigidbodyType2D.Dynamic)
        {
            Velocity += (gravity * GravityScale + _force / _mass) * dt;
            if (LinearDrag > 0)
                Velocity *= 1f / (1f + LinearDrag * dt);
            if (!FreezeRotation)
            {
                if (_torque != 0)
                    AngularVelocity += _torque / Inertia * RadToDeg * dt;
                if (AngularDrag > 0)
                    AngularVelocity *= 1f / (1f + AngularDrag * dt);
            }
        }
        _force = Vec2.Zero;
        _torque = 0;
        var t = Transform;
        if (Velocity != Vec2.Zero)
        {
            var p = t.Position;
            t.Position = new Vec3(p.X + Velocity.X * dt, p.Y + Velocity.Y * dt, p.Z);
        }
        if (AngularVelocity != 0 && !FreezeRotation)
            t.Rotation += AngularVelocity * dt;
    }

    protected override void OnEnable() => Context.Service<Physics2D>().Register(this);

    protected override void OnDisable() => Context.Service<Physics2D>().Unregister(this);
}
