using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Mortival.Engine.Desktop;

/// <summary>
/// Reads MonoGame's mouse, touch, keyboard and first gamepad once per update and reports the changes to the
/// engine's <see cref="Input"/>: the mouse is pointer 0 and touch points pointers 1 and up; keys go through as
/// keys (so WASD and the arrows drive "Horizontal" and "Vertical", and space presses the shoot button); the
/// gamepad's left stick drives the two axes and its A button counts as space. While the window is in the
/// background everything reads as released. Main thread only.
/// </summary>
public sealed class DesktopInput
{
    private const float StickDeadZone = 0.2f;

    private static readonly (XKeys From, Key To)[] KeyMap = BuildKeyMap();

    private readonly bool[] _keysDown = new bool[KeyMap.Length];
    private readonly Dictionary<int, int> _touchPointers = new();
    private readonly char[] _typed = new char[64];
    private int _typedCount;
    private int _tabPresses;
    private bool _mouseDown;
    private Vec2 _mousePosition = new(float.NaN, float.NaN);
    private bool _padShoot;
    private bool _stickActive;
    private bool _spaceKey;

    /// <summary>Where the pointer's position is asked of the X server rather than taken from MonoGame, which
    /// holds it still while a button is held there (see <see cref="X11Pointer"/>); null: from MonoGame.</summary>
    internal X11Pointer? Pointer { get; set; }

    /// <summary>Reports a key press from the window's key event. Tab comes only this way: a quick tap can fall
    /// between two polls of a slow frame, and moving between text fields must not lose it.</summary>
    public void OnKeyDown(XKeys key)
    {
        if (key == XKeys.Tab)
            _tabPresses++;
    }

    /// <summary>Reports a character typed into the window (from the window's text event).</summary>
    public void OnTextInput(char c)
    {
        if (_typedCount < _typed.Length)
            _typed[_typedCount++] = c;
    }

    /// <summary>Reads the devices and queues what changed into <paramref name="input"/>.</summary>
    public void Poll(Input input, bool windowActive, Rectangle clientBounds)
    {
        PollKeyboardAndPad(input, windowActive);
        PollMouse(input, windowActive, clientBounds);
        PollTouch(input, windowActive);
        for (; _tabPresses > 0; _tabPresses--)
        {
            input.SetKey(Key.Tab, true);
            input.SetKey(Key.Tab, false);
        }
        for (var i = 0; i < _typedCount; i++)
            input.QueueText(_typed[i]);
        _typedCount = 0;
    }

    private void PollKeyboardAndPad(Input input, bool active)
    {
        var keyboard = active ? Keyboard.GetState() : default;
        for (var i = 0; i < KeyMap.Length; i++)
        {
            var (from, to) = KeyMap[i];
            if (to == Key.Tab)
                continue;
            var down = keyboard.IsKeyDown(from);
            if (to == Key.Space)
            {
                _spaceKey = down;
                continue;
            }
            if (down != _keysDown[i])
            {
                _keysDown[i] = down;
                input.SetKey(to, down);
            }
        }

        var pad = active ? GamePad.GetState(PlayerIndex.One) : default;
        var padConnected = pad.IsConnected;
        var shoot = _spaceKey || (padConnected && pad.Buttons.A == ButtonState.Pressed);
        if (shoot != _padShoot)
        {
            _padShoot = shoot;
            input.SetKey(Key.Space, shoot);
        }

        var stick = padConnected ? pad.ThumbSticks.Left : Vector2.Zero;
        if (stick.Length() > StickDeadZone)
        {
            _stickActive = true;
            input.SetVirtualAxis(Input.HorizontalAxis, stick.X);
            input.SetVirtualAxis(Input.VerticalAxis, stick.Y);
        }
        else if (_stickActive)
        {
            // Only the axes this stick set are released; an on-screen joystick may own them otherwise.
            _stickActive = false;
            input.ClearVirtualAxis(Input.HorizontalAxis);
            input.ClearVirtualAxis(Input.VerticalAxis);
        }
    }

    private void PollMouse(Input input, bool active, Rectangle bounds)
    {
        var mouse = Mouse.GetState();
        var position = Pointer != null && Pointer.TryGetPosition(out var x, out var y)
            ? new Vec2(x - bounds.X, y - bounds.Y)
            : new Vec2(mouse.X, mouse.Y);
        var inside = position.X >= 0 && position.Y >= 0 && position.X < bounds.Width && position.Y < bounds.Height;
        var down = active && mouse.LeftButton == ButtonState.Pressed && (inside || _mouseDown);
        if (position != _mousePosition && (inside || _mouseDown))
        {
            _mousePosition = position;
            input.QueuePointer(PointerPhase.Move, 0, position);
        }
        if (down != _mouseDown)
        {
            _mouseDown = down;
            input.QueuePointer(down ? PointerPhase.Down : PointerPhase.Up, 0, position);
        }
    }

    private void PollTouch(Input input, bool active)
    {
        TouchCollection touches;
        try
        {
            touches = TouchPanel.GetState();
        }
        catch (InvalidOperationException)
        {
            return; // no touch device on this platform
        }
        foreach (var t in touches)
        {
            var position = new Vec2(t.Position.X, t.Position.Y);
            switch (t.State)
            {
                case TouchLocationState.Pressed when active:
                    var id = NextTouchPointer();
                    _touchPointers[t.Id] = id;
                    input.QueuePointer(PointerPhase.Down, id, position);
                    break;
                case TouchLocationState.Moved when _touchPointers.TryGetValue(t.Id, out var moved):
                    input.QueuePointer(PointerPhase.Move, moved, position);
                    break;
                case TouchLocationState.Released when _touchPointers.Remove(t.Id, out var released):
                    input.QueuePointer(PointerPhase.Up, released, position);
                    break;
                case TouchLocationState.Invalid when _touchPointers.Remove(t.Id, out var lost):
                    input.QueuePointer(PointerPhase.Cancel, lost, position);
                    break;
            }
        }
    }

    // Touch points take the smallest free pointer id above the mouse's 0, as fingers come and go.
    private int NextTouchPointer()
    {
        for (var id = 1; ; id++)
            if (!_touchPointers.ContainsValue(id))
                return id;
    }

    private static (XKeys, Key)[] BuildKeyMap()
    {
        var map = new List<(XKeys, Key)>
        {
            (XKeys.Back, Key.Backspace),
            (XKeys.LeftControl, Key.LeftControl),
            (XKeys.RightControl, Key.RightControl),
        };
        // The other engine keys have the same names in MonoGame.
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None && !map.Exists(m => m.Item2 == key) && Enum.TryParse<XKeys>(key.ToString(), out var x))
                map.Add((x, key));
        return map.ToArray();
    }
}
