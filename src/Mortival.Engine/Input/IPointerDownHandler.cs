namespace Mortival.Engine;

/// <summary>Called when the pointer goes down on the target.</summary>
public interface IPointerDownHandler : IPointerHandler
{
    void OnPointerDown(PointerEvent e);
}
