using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// Base of the components that wrap a toggle widget (<see cref="m_SwitchToggle"/>): at creation the component's
/// own <see cref="OnValueChanged"/> joins the widget's value-change listeners; at destruction every listener of
/// the toggle on the component's own object is removed. Without a widget the listener calls do nothing. Runs on
/// the main thread, in hooks and toggle events.
/// </summary>
public abstract class ToggleButtonBase : Component
{
    public Toggle? m_SwitchToggle;
    public Label? m_LblText;

    protected override void OnCreate() => m_SwitchToggle?.OnValueChanged.AddListener(OnValueChanged);

    /// <summary>Runs on every value change of the toggle widget; nothing in the base.</summary>
    public virtual void OnValueChanged(bool value)
    {
    }

    public void AddValueChangedListener(Action<bool> listener) => m_SwitchToggle?.OnValueChanged.AddListener(listener);

    public void RemoveValueChangedListener(Action<bool> listener) => m_SwitchToggle?.OnValueChanged.RemoveListener(listener);

    protected override void OnDestroy() => GetComponent<Toggle>()?.OnValueChanged.RemoveAllListeners();
}
