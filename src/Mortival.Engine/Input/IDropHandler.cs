namespace Mortival.Engine;

/// <summary>Called when a dragging pointer is released over the target.</summary>
public interface IDropHandler : IPointerHandler
{
    void OnDrop(PointerEvent e);
}
