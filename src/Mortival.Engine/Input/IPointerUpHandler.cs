namespace Mortival.Engine;

/// <summary>Called when the pointer that went down on the target is released, wherever it is.</summary>
public interface IPointerUpHandler : IPointerHandler
{
    void OnPointerUp(PointerEvent e);
}
