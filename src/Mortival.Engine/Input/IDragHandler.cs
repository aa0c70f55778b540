namespace Mortival.Engine;

/// <summary>Called when the pointer that went down on the target moves while pressed, once it has moved past the drag threshold.</summary>
public interface IDragHandler : IPointerHandler
{
    void OnDrag(PointerEvent e);
}
