namespace Mortival.Engine;

/// <summary>
/// The on-screen fire button: a <see cref="Button"/> whose <see cref="Button.OnPressDown"/> is the shot. On the
/// desktop <see cref="Hotkey"/> presses it too (checked each frame); <see cref="IsHeld"/> tells whether a pointer
/// or the key holds it down.
/// </summary>
public class ShootButton : Button
{
    private bool _keyHeld;

    /// <summary>A key that presses the button; <see cref="Key.None"/> for none.</summary>
    public Key Hotkey { get; set; } = Key.Space;

    public bool IsHeld => IsPressed || _keyHeld;

    protected override void OnFrame()
    {
        if (Hotkey == Key.None)
            return;
        var input = Context.Service<Input>();
        if (input.GetKeyDown(Hotkey) && IsInteractable)
        {
            _keyHeld = true;
            OnPressDown.Invoke();
        }
        else if (!input.GetKey(Hotkey))
        {
            _keyHeld = false;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _keyHeld = false;
    }
}
