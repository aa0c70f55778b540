using Mortival.Engine;

namespace Mortival.Cli.Bot;

/// <summary>
/// The fingers of a bot in the drag mode: where <see cref="BotAim"/> would hold the movement keys, a finger goes
/// down on the crosshair and drags it that way at about the speed the keys would move it, and lifts once the aim
/// point is reached; a shot is a tap away from the crosshair, toward the middle of the screen (so never on the
/// exit door in its corner). Runs inside its client's frame.
/// </summary>
internal sealed class BotDrag(Random random)
{
    private const int Finger = 0;
    // Scene units a second the finger moves the crosshair, near what the movement keys give.
    private const float Speed = 6f;
    // How far from the crosshair a shooting tap lands, in scene units: past the grab distance of 2.
    private const float TapMin = 2.6f, TapMax = 4f;

    private bool _down;
    private Vec3 _finger;

    /// <summary>One frame of play: drag toward (<paramref name="x"/>, <paramref name="y"/>) while it is not zero,
    /// lift when it is, and tap away from the crosshair on <paramref name="shoot"/>.</summary>
    public void Step(int x, int y, bool shoot, float deltaTime, Vec3 crosshair, Camera camera)
    {
        var input = Input.Current;
        if (x != 0 || y != 0)
        {
            if (!_down)
            {
                _down = true;
                _finger = crosshair;
                input.QueuePointer(PointerPhase.Down, Finger, camera.WorldToScreen(_finger));
                return;
            }
            _finger += new Vec3(x, y, 0) * (Speed * deltaTime);
            input.QueuePointer(PointerPhase.Move, Finger, camera.WorldToScreen(_finger));
            return;
        }
        Release();
        if (!shoot)
            return;
        var middle = camera.ScreenToWorld(new Vec2(camera.Screen.Width / 2f, camera.Screen.Height / 2f));
        var way = middle.XY - crosshair.XY;
        if (way.Length < 0.5f)
            way = new Vec2(1, 0);
        var tap = crosshair.XY + way / way.Length * (TapMin + (float)random.NextDouble() * (TapMax - TapMin));
        input.QueueTap(camera.WorldToScreen(new Vec3(tap.X, tap.Y, crosshair.Z)), Finger);
    }

    /// <summary>Lifts the finger if it is down.</summary>
    public void Release()
    {
        if (!_down)
            return;
        _down = false;
        Input.Current.QueuePointer(PointerPhase.Up, Finger, Camera.Main?.WorldToScreen(_finger) ?? Vec2.Zero);
    }
}
