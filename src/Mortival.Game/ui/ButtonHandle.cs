using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// A button that acts on the press itself, not on release: a pointer press runs <see cref="OnClick"/>, the pointer
/// moving onto it <see cref="PointerEnter"/> and off it <see cref="PointerExit"/>. The object needs a graphic that
/// catches pointers. Pointer events arrive in the input stage of a frame, on the main thread.
/// </summary>
public class ButtonHandle : Component, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    void IPointerDownHandler.OnPointerDown(PointerEvent e) => OnClick();

    void IPointerEnterHandler.OnPointerEnter(PointerEvent e) => PointerEnter();

    void IPointerExitHandler.OnPointerExit(PointerEvent e) => PointerExit();

    /// <summary>Runs on a pointer press on the button; nothing in the base.</summary>
    public virtual void OnClick()
    {
    }

    /// <summary>Runs when a pointer moves onto the button; nothing in the base.</summary>
    public virtual void PointerEnter()
    {
    }

    /// <summary>Runs when a pointer leaves the button; nothing in the base.</summary>
    public virtual void PointerExit()
    {
    }
}
