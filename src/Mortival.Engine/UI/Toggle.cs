namespace Mortival.Engine;

/// <summary>
/// A two-state switch. A click flips <see cref="IsOn"/> while interactable; every change of the state (by click or
/// from code) runs <see cref="OnValueChanged"/> with the new state, except through
/// <see cref="SetIsOnWithoutNotify"/>. <see cref="Checkmark"/>, when set, is enabled exactly while on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _checkmark;

    public ListenerList<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            ShowState();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
                return;
            _group?.Remove(this);
            _group = value;
            if (value == null)
                return;
            value.Add(this);
            if (_isOn)
                value.TurnedOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable)
            return;
        if (_isOn && _group is { AllowSwitchOff: false })
            return;
        IsOn = !_isOn;
    }

    protected override void OnDestroy() => Group = null;

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        ShowState();
        if (value)
            _group?.TurnedOn(this);
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void ShowState()
    {
        if (_checkmark != null)
            _checkmark.Enabled = _isOn;
    }
}
