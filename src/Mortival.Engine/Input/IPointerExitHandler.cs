namespace Mortival.Engine;

/// <summary>Called when the pointer leaves the target.</summary>
public interface IPointerExitHandler : IPointerHandler
{
    void OnPointerExit(PointerEvent e);
}
