using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// A two-state switch drawn by two objects: <see cref="on"/> shows in the on state, <see cref="off"/> in the off
/// state. A pointer press flips it, redraws it and reports the new state through <see cref="OnSwitchValueChange"/>.
/// Writing <see cref="IsOn"/> only stores the state: it is drawn before the first frame and on each press. The
/// object needs a graphic that catches pointers; events arrive on the main thread.
/// </summary>
public class BaseSwitchButton : Component, IPointerDownHandler
{
    /// <summary>Called with the new state after each press; optional.</summary>
    public Action<bool>? OnSwitchValueChange;

    public SceneObject? on;
    public SceneObject? off;
    public bool isOn = true;

    public bool IsOn
    {
        get => isOn;
        set => isOn = value;
    }

    protected override void OnStart() => ShowState();

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => Switch();

    /// <summary>Flips the switch as a press does.</summary>
    public void Switch()
    {
        isOn = !isOn;
        ShowState();
        OnSwitchValueChange?.Invoke(isOn);
    }

    private void ShowState()
    {
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }
}
