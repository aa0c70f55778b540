using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Turns the on-screen joystick into a velocity of the crosshair, kept inside the screen.</summary>
public class Movement
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    public float m_velFactor = 2.0f;
    public float m_velFactorOut = 20.0f;
    public Vec3 m_vel;
    public float m_maxVel = 50.0f;

    public Transform? Target { get; set; }
    public float Speed { get; set; }

    public Vec2 Move => default;

    public void JoystickMove()
    {
    }

    public static Vec3 ClampPos(Vec3 pos, ref Vec3 vel) => pos;

    public static Vec3 ClampPos(Vec3 pos) => pos;
}
