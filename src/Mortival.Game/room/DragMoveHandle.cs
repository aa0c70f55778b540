using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The drag surface of the match HUD: drags the crosshair by the finger's displacement, or shoots for a
/// touch away from it.</summary>
public class DragMoveHandle : Component
{
    public Transform? Target;
    public Vec3 m_PrevPos;
    public Vec3 m_currPos;
    public bool m_IsCanMove;
    public int m_pointerID = -1;
    public Action? OnTouchShoot;

    public bool IsDrag { get; private set; }

    public void Move()
    {
    }

    public void OnPointerDown(int pointerId, Vec2 screenPosition)
    {
    }

    public void OnDrag(int pointerId, Vec2 screenPosition)
    {
    }

    public void OnPointerUp(int pointerId, Vec2 screenPosition)
    {
    }

    public void OnDrop(int pointerId, Vec2 screenPosition)
    {
    }
}
