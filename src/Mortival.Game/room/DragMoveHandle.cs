using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The drag surface of the match HUD. A touch within 2 units of the crosshair grabs it, and the crosshair then
/// follows the finger's displacement (not its absolute position), kept inside the screen; a touch farther away
/// fires a shot instead and cannot drag. One touch is tracked at a time. Pointer events arrive on the main
/// thread; the local player entity also calls <see cref="Move"/> once per locked step in drag mode.
/// </summary>
public class DragMoveHandle : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IDropHandler
{
    private const float GrabDistance = 2.0f;

    public Transform? Target;
    public Vec3 m_PrevPos;
    public Vec3 m_currPos;
    public bool m_IsCanMove;
    public int m_pointerID = -1;

    /// <summary>Fired for a touch away from the crosshair; the shot handling sets it to its crosshair shot.</summary>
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

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => OnPointerDown(e.PointerId, e.Position);

    void IDragHandler.OnDrag(PointerEvent e) => OnDrag(e.PointerId, e.Position);

    void IPointerUpHandler.OnPointerUp(PointerEvent e) => OnPointerUp(e.PointerId, e.Position);

    void IDropHandler.OnDrop(PointerEvent e) => OnDrop(e.PointerId, e.Position);

    /// <summary>A touch went down on the surface: tracked if no other is, and a shot if away from the crosshair.</summary>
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

    /// <summary>The tracked touch moved: the crosshair follows by the same displacement.</summary>
    public void OnDrag(int pointerId, Vec2 screenPosition)
    {
        if (pointerId != m_pointerID)
            return;
        IsDrag = true;
        m_currPos = Movement.ClampPos(TouchWorld(screenPosition, m_PrevPos.Z));
        Move();
    }

    /// <summary>The tracked touch ended.</summary>
    public void OnPointerUp(int pointerId, Vec2 screenPosition)
    {
        if (pointerId != m_pointerID)
            return;
        m_pointerID = -1;
        m_IsCanMove = true;
        m_PrevPos = TouchWorld(screenPosition, Target?.Position.Z);
        IsDrag = false;
    }

    /// <summary>The tracked touch was dropped over the surface.</summary>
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
