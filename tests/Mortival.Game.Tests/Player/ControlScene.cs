using Mortival.Engine;

namespace Mortival.Game.Tests.Player;

/// <summary>A client with a main camera (1280 × 720 pixels showing 17.78 × 10 units around the origin), a
/// crosshair object, its joystick mover and a screen-wide drag surface.</summary>
internal sealed class ControlScene
{
    public const float HalfWidth = 5f * 1280f / 720f;
    public const float HalfHeight = 5f;

    public ControlScene()
    {
        Host = new HeadlessHost();
        Host.Run(() =>
        {
            var camera = new SceneObject("Main Camera");
            camera.AddComponent<Camera>().OrthographicSize = 5f;
            Host.World.Add(camera);

            Crosshair = Host.World.Create("Crosshair").Transform;
            Crosshair.LocalPosition = new Vec3(0, 0, -1);
            Movement = new Movement { Speed = 0.2f, Target = Crosshair };

            var surface = new SceneObject("Drag");
            surface.AddComponent<PointerSurface>().CoversScreen = true;
            Drag = surface.AddComponent<DragMoveHandle>();
            Drag.Target = Crosshair;
            Drag.OnTouchShoot = () => Shots++;
            Host.World.Add(surface);
        });
    }

    public HeadlessHost Host { get; }
    public Transform Crosshair { get; private set; } = null!;
    public Movement Movement { get; private set; } = null!;
    public DragMoveHandle Drag { get; private set; } = null!;
    public int Shots { get; private set; }

    public Input Input => Host.Context.Service<Input>();

    /// <summary>One locked step of joystick movement with <paramref name="horizontal"/>, <paramref name="vertical"/> on the stick.</summary>
    public void StickStep(float horizontal, float vertical = 0f)
    {
        Input.SetVirtualAxis(Input.HorizontalAxis, horizontal);
        Input.SetVirtualAxis(Input.VerticalAxis, vertical);
        Host.Step(0.02f);
        Host.Run(Movement.JoystickMove);
    }

    /// <summary>Reports a pointer at a world point and runs a frame.</summary>
    public void Pointer(PointerPhase phase, Vec2 world, int id = 0)
    {
        var screen = Host.Run(() => Camera.Main!.WorldToScreen(new Vec3(world.X, world.Y)));
        Input.QueuePointer(phase, id, screen);
        Host.Step(0.02f);
    }
}
