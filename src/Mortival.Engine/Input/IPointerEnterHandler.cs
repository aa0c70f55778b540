namespace Mortival.Engine;

/// <summary>Called when the pointer moves onto the target.</summary>
public interface IPointerEnterHandler : IPointerHandler
{
    void OnPointerEnter(PointerEvent e);
}
