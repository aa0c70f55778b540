namespace Mortival.Engine;

/// <summary>
/// A push button. <see cref="OnPressDown"/> runs when a pointer goes down on it; <see cref="OnClick"/> when that
/// pointer is released over it. Neither runs while the button is not interactable. Listeners run in the input
/// stage of the frame, on the host's thread.
/// </summary>
public class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public ListenerList OnPressDown { get; } = new();
    public ListenerList OnClick { get; } = new();

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable)
            return;
        IsPressed = true;
        OnPressDown.Invoke();
    }

    public virtual void OnPointerUp(PointerEvent e) => IsPressed = false;

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable)
            OnClick.Invoke();
    }

    /// <summary>Clicks the button from code: the click listeners run when it is interactable.</summary>
    public void Click()
    {
        if (IsInteractable && IsActiveAndEnabled)
            OnClick.Invoke();
    }
}
