namespace Mortival.Engine;

/// <summary>
/// A picture to draw: an image asset (path relative to the assets folder, e.g. "sprites/crosshair.png"), the
/// region of it in pixels, the pivot (0..1 from the bottom-left of the region) and how many pixels make one
/// scene unit. Immutable; shared between renderers.
/// </summary>
public sealed record Sprite(string Texture, int Width, int Height, float PivotX = 0.5f, float PivotY = 0.5f, float PixelsPerUnit = 100f)
{
    /// <summary>Left pixel of the region inside the image.</summary>
    public int X { get; init; }

    /// <summary>Top pixel of the region inside the image.</summary>
    public int Y { get; init; }

    /// <summary>Size of the sprite in scene units at scale 1.</summary>
    public Vec2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
}
