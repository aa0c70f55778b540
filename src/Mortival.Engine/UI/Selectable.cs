namespace Mortival.Engine;

/// <summary>
/// Base of the widgets a user operates (buttons, toggles, text inputs). A widget reacts only while
/// <see cref="IsInteractable"/>: its own flag and every enclosing <see cref="GroupOpacity"/> allow it. Its
/// <see cref="TargetGraphic"/> (by default the graphic on its object) is tinted by its state.
/// </summary>
public abstract class Selectable : Component
{
    private static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f);
    private static readonly Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);
    private Graphic? _target;

    public bool Interactable { get; set; } = true;

    public bool IsInteractable => Interactable && GroupOpacity.AllowsInteraction(SceneObject);

    /// <summary>True from a pointer press on the widget until that pointer is released.</summary>
    public bool IsPressed { get; protected set; }

    public Graphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target?.TintSource == this)
                _target.TintSource = null;
            _target = value;
            if (value != null)
                value.TintSource = this;
        }
    }

    /// <summary>The tint for the current state: white, darker while pressed, faded while not interactable.</summary>
    public Color CurrentTint => !IsInteractable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    protected override void OnCreate() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnDisable() => IsPressed = false;
}
