using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The drag surface of the match HUD. A touch within 2 units of the crosshair grabs it, and the crosshair then
/// follows the finger's displacement (not its absolute position), kept inside the screen; a touch farther away
/// fires a shot instead and cannot drag. One touch is tracked at a time. Pointer events arrive on the main
/// thread; the local player entity also calls <see cref="Move"/> once per locked step in drag mode.
/// </summary>
public class DragMoveHandle : Component
{
    private const float GrabDistance = 2.0f;

    public Transform? Target;
    public Vec3 m_PrevPos;
    public Vec3 m_currPos;
    public bool m_IsCanMove;
    public int m_pointerID = -1;

    /// <summary>Fired for a touch away from the crosshair; the shot handling sets it to its shoot operation.</summary>
    public Action? OnTouchShoot;

    public bool IsDrag { get; private set; }

    /// <summary>One drag step: moves the target by the finger's displacement since the previous step.</summary>
    public void Move()
    {
        if (Target == null || !IsDrag || !m_IsCanMove)
            return;
        Target.Position = Movement.ClampPos(Target.Position + (m_currPos - m_PrevPos));
        m_PrevPos = m_currPos;
    }

    public void OnPointerDown(int pointerId, Vec2 screenPosition)
    {
        if (m_pointerID != -1)
            return;
        m_IsCanMove = true;
        m_pointerID = pointerId;
        m_PrevPos = Movement.ClampPos(TouchWorld(screenPosition, Target?.Position.Z));
        if (Target != null && OnTouchShoot != null && PlanarDistance(Target.Position, m_PrevPos) > GrabDistance)
        {
            OnTouchShoot();
            m_IsCanMove = false;
        }
    }

    public void OnDrag(int pointerId, Vec2 screenPosition)
    {
        if (pointerId != m_pointerID)
            return;
        IsDrag = true;
        m_currPos = Movement.ClampPos(TouchWorld(screenPosition, m_PrevPos.Z));
        Move();
    }

    public void OnPointerUp(int pointerId, Vec2 screenPosition)
    {
        if (pointerId != m_pointerID)
            return;
        m_pointerID = -1;
        m_IsCanMove = true;
        m_PrevPos = TouchWorld(screenPosition, Target?.Position.Z);
        IsDrag = false;
    }

    public void OnDrop(int pointerId, Vec2 screenPosition)
    {
        if (pointerId != m_pointerID)
            return;
        m_pointerID = -1;
        IsDrag = false;
    }

    // The touch's world point at depth 0, with the given depth when there is one.
    private static Vec3 TouchWorld(Vec2 screen, float? z)
    {
        var p = Camera.Main?.ScreenToWorld(screen) ?? new Vec3(screen.X, screen.Y);
        if (z is { } depth)
            p.Z = depth;
        return p;
    }

    private static float PlanarDistance(Vec3 a, Vec3 b) => Vec2.Distance(a.XY, b.XY);
}
