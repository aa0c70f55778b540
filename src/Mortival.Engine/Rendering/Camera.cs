namespace Mortival.Engine;

/// <summary>
/// An orthographic camera looking at its object's position. <see cref="OrthographicSize"/> is half the visible
/// height in scene units. Screen coordinates are pixels with the origin at the top-left, y growing downward.
/// </summary>
public class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = new(0.05f, 0.06f, 0.1f);

    /// <summary>The camera the scene is drawn with: of the active and enabled cameras, the one enabled first.</summary>
    public static Camera? Main => MainOf(EngineContext.Current);

    /// <summary>The main camera of <paramref name="context"/>'s client.</summary>
    public static Camera? MainOf(EngineContext context)
    {
        var cameras = context.Service<CameraList>().Items;
        return cameras.Count > 0 ? cameras[0] : null;
    }

    protected override void OnEnable() => Context.Service<CameraList>().Items.Add(this);

    protected override void OnDisable() => Context.Service<CameraList>().Items.Remove(this);

    public Screen Screen => Context.Service<Screen>();

    /// <summary>Visible height in scene units.</summary>
    public float ViewHeight => OrthographicSize * 2f;

    /// <summary>Visible width in scene units.</summary>
    public float ViewWidth => ViewHeight * Screen.Aspect;

    public float PixelsPerUnit => Screen.Height / ViewHeight;

    public Vec3 ScreenToWorld(Vec2 screen)
    {
        var s = Screen;
        var ppu = PixelsPerUnit;
        var c = Transform.Position;
        return new Vec3(c.X + (screen.X - s.Width / 2f) / ppu, c.Y - (screen.Y - s.Height / 2f) / ppu, 0);
    }

    public Vec2 WorldToScreen(Vec3 world)
    {
        var s = Screen;
        var ppu = PixelsPerUnit;
        var c = Transform.Position;
        return new Vec2(s.Width / 2f + (world.X - c.X) * ppu, s.Height / 2f - (world.Y - c.Y) * ppu);
    }
}
