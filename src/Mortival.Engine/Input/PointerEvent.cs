namespace Mortival.Engine;

/// <summary>
/// One pointer event as handlers receive it. Positions are screen pixels (origin top-left, y down); convert with
/// <see cref="Camera.ScreenToWorld"/> or <see cref="RectTransform.ScreenToLocal"/>.
/// </summary>
/// <param name="PointerId">The pointer: 0 for the mouse and the first touch, then one id per further finger.</param>
/// <param name="Position">Where the pointer is now.</param>
/// <param name="PressPosition">Where it went down.</param>
/// <param name="Delta">Movement since the previous event of this pointer.</param>
public readonly record struct PointerEvent(int PointerId, Vec2 Position, Vec2 PressPosition, Vec2 Delta);
