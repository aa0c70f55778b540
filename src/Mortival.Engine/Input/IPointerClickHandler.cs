namespace Mortival.Engine;

/// <summary>Called when the pointer is released over the same target it went down on.</summary>
public interface IPointerClickHandler : IPointerHandler
{
    void OnPointerClick(PointerEvent e);
}
