namespace Mortival.Engine;

/// <summary>
/// A one-line text field. A pointer press focuses it (a press elsewhere takes the focus away); while focused,
/// the characters the host reports (<see cref="Input.QueueText"/>) are typed into it: printable characters are
/// appended up to <see cref="MaxLength"/>, '\b' erases the last one, '\r' or '\n' submits. Shown through
/// <see cref="TextLabel"/> (masked when <see cref="IsPassword"/>), with <see cref="Placeholder"/> enabled while
/// the text is empty. Events run on the host's thread.
/// </summary>
public class TextInput : Selectable, IPointerDownHandler
{
    private string _text = "";
    private int _maxLength;
    private Label? _label;
    private Graphic? _placeholder;

    /// <summary>Runs with the new text after every change (typing or code).</summary>
    public ListenerList<string> OnValueChanged { get; } = new();

    /// <summary>Runs with the text when the user presses enter; the field then loses the focus.</summary>
    public ListenerList<string> OnSubmit { get; } = new();

    /// <summary>Runs with the text whenever the field loses the focus.</summary>
    public ListenerList<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>The longest text allowed, in characters; 0 for no limit. Longer texts are cut.</summary>
    public int MaxLength
    {
        get => _maxLength;
        set
        {
            _maxLength = Math.Max(0, value);
            if (_maxLength > 0 && _text.Length > _maxLength)
                Text = _text[.._maxLength];
        }
    }

    public bool IsPassword { get; set; }
    public char MaskCharacter { get; set; } = '*';

    public bool IsFocused => Context.Service<Input>().FocusedTextInput == this;

    /// <summary>The label that shows the text.</summary>
    public Label? TextLabel
    {
        get => _label;
        set
        {
            _label = value;
            Refresh();
        }
    }

    /// <summary>Shown while the text is empty (e.g. a grey hint label).</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Refresh();
        }
    }

    /// <summary>The text as shown: masked for passwords.</summary>
    public string DisplayText => IsPassword ? new string(MaskCharacter, _text.Length) : _text;

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>Gives the field the keyboard focus (when interactable).</summary>
    public void Focus()
    {
        if (IsInteractable && IsActiveAndEnabled)
            Context.Service<Input>().SetFocus(this);
    }

    /// <summary>Takes the focus away, if this field has it.</summary>
    public void Blur()
    {
        var input = Context.Service<Input>();
        if (input.FocusedTextInput == this)
            input.SetFocus(null);
    }

    public virtual void OnPointerDown(PointerEvent e) => Focus();

    internal void Type(char c)
    {
        if (!IsInteractable)
            return;
        switch (c)
        {
            case '\b':
                if (_text.Length > 0)
                    Text = char.IsLowSurrogate(_text[^1]) && _text.Length > 1 ? _text[..^2] : _text[..^1];
                return;
            case '\r' or '\n':
                OnSubmit.Invoke(_text);
                Blur();
                return;
        }
        if (char.IsControl(c) || (_maxLength > 0 && _text.Length >= _maxLength))
            return;
        Text = _text + c;
    }

    internal void FocusLost() => OnEndEdit.Invoke(_text);

    protected override void OnCreate()
    {
        base.OnCreate();
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Blur();
    }

    private void SetText(string value, bool notify)
    {
        if (_maxLength > 0 && value.Length > _maxLength)
            value = value[.._maxLength];
        if (value == _text)
            return;
        _text = value;
        Refresh();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void Refresh()
    {
        if (_label != null)
            _label.Text = DisplayText;
        if (_placeholder != null)
            _placeholder.Enabled = _text.Length == 0;
    }
}
