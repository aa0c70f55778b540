namespace Mortival.Engine;

/// <summary>The orthographic mapping from scene units to screen pixels of one frame: the camera's centre sits at
/// the middle of the screen, <see cref="PixelsPerUnit"/> pixels make one unit, y turns from up to down.</summary>
public readonly record struct CameraView(Vec2 Center, float PixelsPerUnit, int ScreenWidth, int ScreenHeight)
{
    public static CameraView For(Camera? camera, Screen screen)
    {
        var size = camera?.OrthographicSize ?? 5f;
        var center = camera != null ? camera.Transform.Position.XY : Vec2.Zero;
        return new CameraView(center, screen.Height / (size * 2f), screen.Width, screen.Height);
    }

    public Vec2 WorldToScreen(Vec2 world) => new(
        ScreenWidth / 2f + (world.X - Center.X) * PixelsPerUnit,
        ScreenHeight / 2f - (world.Y - Center.Y) * PixelsPerUnit);

    /// <summary>True when a circle of <paramref name="radius"/> pixels about <paramref name="screen"/> touches the screen.</summary>
    public bool Touches(Vec2 screen, float radius) =>
        screen.X + radius >= 0 && screen.X - radius <= ScreenWidth && screen.Y + radius >= 0 && screen.Y - radius <= ScreenHeight;
}
