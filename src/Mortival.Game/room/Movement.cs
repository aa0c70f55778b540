using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// Turns the on-screen joystick into a velocity of the crosshair: it accelerates toward full speed in the
/// stick's direction (three times as hard against the current motion), brakes hard when the stick is released,
/// and stops at the screen's edges. Owned by the local player entity, stepped once per locked step.
/// </summary>
public class Movement
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    // Any reading at least this long aims at full speed: the deflection sets only the direction.
    private const float DeadReading = 0.001f;
    private const float CounterSteerFactor = 3f;

    public float m_velFactor = 2.0f;
    public float m_velFactorOut = 20.0f;
    public Vec3 m_vel;
    public float m_maxVel = 50.0f;

    /// <summary>What is moved: the local player entity.</summary>
    public Transform? Target { get; set; }

    /// <summary>Scale of the stick reading; the player entity sets 0.2.</summary>
    public float Speed { get; set; }

    /// <summary>The stick reading scaled by <see cref="Speed"/>; read on the main thread.</summary>
    public Vec2 Move => new(ReadAxis(HorizontalAxis) * Speed, ReadAxis(VerticalAxis) * Speed);

    /// <summary>Whether a step would move the target: the stick (or a movement key) is deflected, or the
    /// crosshair is still braking. Read on the main thread.</summary>
    public bool IsSteered => Move.Length >= DeadReading || m_vel != Vec3.Zero;

    /// <summary>One joystick step with the engine's delta time of the current tick (the locked step).</summary>
    public void JoystickMove()
    {
        if (Target == null)
            return;
        var dt = EngineContext.Current.Time.DeltaTime;
        var p = Target.Position;
        var m = Move;
        if (m.Length >= DeadReading)
        {
            var d = m.Normalized;
            var goal = new Vec3(d.X, d.Y) * m_maxVel;
            var k = Vec2.Dot(d, m_vel.XY) < 0 ? CounterSteerFactor : 1f;
            m_vel += (goal - m_vel) * (dt * m_velFactor * k);
        }
        else
        {
            m_vel += (Vec3.Zero - m_vel) * (dt * m_velFactorOut);
        }
        Target.Position = ClampPos(p + m_vel * dt, ref m_vel);
    }

    /// <summary>Keeps <paramref name="pos"/> inside the visible screen; a clamped axis also stops
    /// <paramref name="vel"/> along it. Without a main camera the position is returned unchanged.</summary>
    public static Vec3 ClampPos(Vec3 pos, ref Vec3 vel)
    {
        var cam = Camera.Main;
        if (cam == null)
            return pos;
        var screen = cam.Screen;
        var s = cam.WorldToScreen(pos);
        if (s.X < 0)
        {
            s.X = 0;
            vel.X = 0;
        }
        else if (s.X > screen.Width)
        {
            s.X = screen.Width;
            vel.X = 0;
        }
        if (s.Y < 0)
        {
            s.Y = 0;
            vel.Y = 0;
        }
        else if (s.Y > screen.Height)
        {
            s.Y = screen.Height;
            vel.Y = 0;
        }
        var w = cam.ScreenToWorld(s);
        return new Vec3(w.X, w.Y, pos.Z);
    }

    /// <summary>Keeps <paramref name="pos"/> inside the visible screen.</summary>
    public static Vec3 ClampPos(Vec3 pos)
    {
        var unused = Vec3.Zero;
        return ClampPos(pos, ref unused);
    }

    private static float ReadAxis(string name) => EngineContext.Current.Service<Input>().GetAxis(name);
}
