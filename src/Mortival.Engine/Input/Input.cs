namespace Mortival.Engine;

/// <summary>
/// The input of one client. Hosts report raw input at any time between frames, on the host's thread
/// (<see cref="QueuePointer"/>, <see cref="SetKey"/>, <see cref="QueueText"/>); the engine applies it in the input
/// stage of the next frame: key states change, pointer events go to the top-most UI element under the pointer,
/// else to the top-most world target (a collider or <see cref="PointerSurface"/> with a pointer handler), and
/// typed characters go to the focused <see cref="TextInput"/>. Game code reads keys, axes and the primary pointer
/// here. Reach it as <see cref="Current"/> or <c>context.Service&lt;Input&gt;()</c>.
/// </summary>
public sealed class Input : ContextService
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    private const int KeyCount = (int)Key.F12 + 1;

    private readonly List<PointerReport> _pointers = new();
    private readonly List<(Key Key, bool Down)> _keys = new();
    private readonly List<char> _text = new();
    private readonly bool[] _held = new bool[KeyCount];
    private readonly long[] _downFrame = new long[KeyCount];
    private readonly long[] _upFrame = new long[KeyCount];
    private readonly List<VirtualAxis> _axes = new();
    private readonly List<PointerSurface> _surfaces = new();
    private readonly PointerRouter _router;
    private long _primaryDownFrame = -1;
    private long _primaryUpFrame = -1;

    public Input() => _router = new PointerRouter(this);

    /// <summary>The current client's input.</summary>
    public static Input Current => EngineContext.Current.Service<Input>();

    /// <summary>Pixels a pressed pointer must move from where it went down before drag events start.</summary>
    public float DragThreshold { get; set; }

    /// <summary>The text input that receives typed characters, if any.</summary>
    public TextInput? FocusedTextInput { get; private set; }

    /// <summary>Whether the primary pointer (id 0) went down in this frame.</summary>
    public bool PrimaryPointerDown => _primaryDownFrame == Frame;

    /// <summary>Whether the primary pointer was released in this frame.</summary>
    public bool PrimaryPointerUp => _primaryUpFrame == Frame;

    public bool PrimaryPointerHeld { get; private set; }

    /// <summary>The last reported screen position of the primary pointer.</summary>
    public Vec2 PrimaryPointerPosition { get; private set; }

    internal IReadOnlyList<PointerSurface> Surfaces => _surfaces;
    private long Frame => IsAttached ? Context.Time.FrameCount : -2;

    // ---- what hosts report -------------------------------------------------------------------------------

    /// <summary>Reports a pointer at <paramref name="screenPosition"/> (pixels, top-left origin).</summary>
    public void QueuePointer(PointerPhase phase, int pointerId, Vec2 screenPosition)
    {
        if (pointerId < 0)
            throw new ArgumentOutOfRangeException(nameof(pointerId), pointerId, "Pointer ids are 0 or more.");
        _pointers.Add(new PointerReport(phase, pointerId, screenPosition));
    }

    /// <summary>Reports a press and release at one point, as a quick tap.</summary>
    public void QueueTap(Vec2 screenPosition, int pointerId = 0)
    {
        QueuePointer(PointerPhase.Down, pointerId, screenPosition);
        QueuePointer(PointerPhase.Up, pointerId, screenPosition);
    }

    /// <summary>Reports a key going down or up; repeated reports of a held key change nothing.</summary>
    public void SetKey(Key key, bool down)
    {
        if ((uint)key >= KeyCount || key == Key.None)
            throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
        _keys.Add((key, down));
    }

    /// <summary>Reports typed characters: '\b' erases, '\r' or '\n' submits, other control characters are ignored.</summary>
    public void QueueText(string text)
    {
        foreach (var c in text)
            _text.Add(c);
    }

    public void QueueText(char c) => _text.Add(c);

    // ---- what game code reads ----------------------------------------------------------------------------

    public bool GetKey(Key key) => _held[Index(key)];

    /// <summary>Whether the key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => _downFrame[Index(key)] == Frame;

    /// <summary>Whether the key was released in this frame.</summary>
    public bool GetKeyUp(Key key) => _upFrame[Index(key)] == Frame;

    /// <summary>
    /// The value of a named axis, -1..1: a virtual axis while a control feeds it (the on-screen joystick), else
    /// for "Horizontal" the keys Right/D minus Left/A and for "Vertical" Up/W minus Down/S.
    /// </summary>
    public float GetAxis(string name)
    {
        for (var i = 0; i < _axes.Count; i++)
            if (string.Equals(_axes[i].Name, name, StringComparison.Ordinal) && _axes[i].Active)
                return _axes[i].Value;
        if (string.Equals(name, HorizontalAxis, StringComparison.Ordinal))
            return Pair(Key.Right, Key.D) - Pair(Key.Left, Key.A);
        if (string.Equals(name, VerticalAxis, StringComparison.Ordinal))
            return Pair(Key.Up, Key.W) - Pair(Key.Down, Key.S);
        foreach (var a in _axes)
            if (string.Equals(a.Name, name, StringComparison.Ordinal))
                return 0;
        throw new ArgumentException(
            $"Unknown axis \"{name}\"; known: \"{HorizontalAxis}\", \"{VerticalAxis}\"{string.Concat(_axes.Select(a => $", \"{a.Name}\""))}.", nameof(name));
    }

    /// <summary>Sets a virtual axis (clamped to -1..1); it overrides the keys of that axis until cleared.</summary>
    public void SetVirtualAxis(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        value = Math.Clamp(value, -1f, 1f);
        for (var i = 0; i < _axes.Count; i++)
            if (string.Equals(_axes[i].Name, name, StringComparison.Ordinal))
            {
                _axes[i] = new VirtualAxis(name, value, true);
                return;
            }
        _axes.Add(new VirtualAxis(name, value, true));
    }

    /// <summary>Stops a virtual axis: the axis reads its keys again (0 for a purely virtual one).</summary>
    public void ClearVirtualAxis(string name)
    {
        for (var i = 0; i < _axes.Count; i++)
            if (string.Equals(_axes[i].Name, name, StringComparison.Ordinal))
                _axes[i] = _axes[i] with { Value = 0, Active = false };
    }

    /// <summary>Whether the pointer with this id is pressed.</summary>
    public bool IsPointerHeld(int pointerId) => _router.IsHeld(pointerId);

    // ---- the frame ---------------------------------------------------------------------------------------

    protected override void OnAttach(EngineContext context) => context.Stages.Input += Dispatch;

    protected override void OnDetach(EngineContext context) => context.Stages.Input -= Dispatch;

    internal void SetFocus(TextInput? field)
    {
        var old = FocusedTextInput;
        if (old == field)
            return;
        FocusedTextInput = field;
        if (old != null)
            _router.Guard(old, "OnEndEdit", static f => f.FocusLost());
    }

    internal void NotePrimary(PointerPhase phase, Vec2 position)
    {
        PrimaryPointerPosition = position;
        if (phase == PointerPhase.Down)
        {
            PrimaryPointerHeld = true;
            _primaryDownFrame = Frame;
        }
        else if (phase is PointerPhase.Up or PointerPhase.Cancel)
        {
            PrimaryPointerHeld = false;
            _primaryUpFrame = Frame;
        }
    }

    internal void Register(PointerSurface s)
    {
        if (s.RegistryIndex >= 0)
            return;
        s.RegistryIndex = _surfaces.Count;
        _surfaces.Add(s);
    }

    internal void Unregister(PointerSurface s)
    {
        if (s.RegistryIndex < 0)
            return;
        var last = _surfaces[^1];
        _surfaces[s.RegistryIndex] = last;
        last.RegistryIndex = s.RegistryIndex;
        _surfaces.RemoveAt(_surfaces.Count - 1);
        s.RegistryIndex = -1;
    }

    private void Dispatch()
    {
        if (_keys.Count > 0)
            ApplyKeys();
        if (_pointers.Count > 0)
        {
            // Handlers may queue more reports (tests do); those wait for the next frame.
            var n = _pointers.Count;
            for (var i = 0; i < n; i++)
                _router.Handle(_pointers[i]);
            _pointers.RemoveRange(0, n);
        }
        if (_text.Count > 0)
            ApplyText();
    }

    private void ApplyKeys()
    {
        var frame = Frame;
        foreach (var (key, down) in _keys)
        {
            var i = (int)key;
            if (_held[i] == down)
                continue;
            _held[i] = down;
            if (down)
                _downFrame[i] = frame;
            else
                _upFrame[i] = frame;
        }
        _keys.Clear();
    }

    private void ApplyText()
    {
        var field = FocusedTextInput;
        if (field != null && !field.IsActiveAndEnabled)
        {
            SetFocus(null);
            field = null;
        }
        for (var i = 0; i < _text.Count && field != null && FocusedTextInput == field; i++)
        {
            var c = _text[i];
            _router.Guard(field, "typing", f => f.Type(c));
        }
        _text.Clear();
    }

    private float Pair(Key a, Key b) => _held[(int)a] || _held[(int)b] ? 1f : 0f;

    private static int Index(Key key) =>
        (uint)key < KeyCount ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");

    private readonly record struct VirtualAxis(string Name, float Value, bool Active);
}
