namespace Mortival.Engine;

/// <summary>
/// One thing to draw, in screen pixels (origin top-left, y down). A sprite maps its source region so that the
/// point <see cref="Origin"/> of the region lands on <see cref="Position"/>, scaled by <see cref="Scale"/> screen
/// pixels per source pixel (negative: mirrored about the origin) and turned by <see cref="Rotation"/> radians
/// clockwise on the screen. Shapes (<see cref="DrawShape.Rectangle"/>, <see cref="DrawShape.Dot"/>) have a 1x1
/// source. Text fills the box at <see cref="Position"/> of <see cref="BoxSize"/>, aligned by <see cref="Alignment"/>.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public DrawShape Shape;

    /// <summary>Image path relative to the assets folder (sprites of <see cref="DrawShape.Image"/>).</summary>
    public string? Texture;

    /// <summary>Source region in image pixels, top-left based.</summary>
    public int SourceX, SourceY, SourceWidth, SourceHeight;

    public Vec2 Position;
    public Vec2 Origin;
    public Vec2 Scale;
    public float Rotation;
    public Color Color;
    public BlendMode Blend;

    public string? Text;
    public float FontSize;
    public Vec2 BoxSize;
    public TextAlignment Alignment;

    /// <summary>Break the text into lines at the box's width.</summary>
    public bool WordWrap;

    /// <summary>A text wider than the box is drawn smaller, down to half its size.</summary>
    public bool ShrinkToFit;

    /// <summary>Where the command came from (the renderer, particle system, skeleton or widget); for tests and tools.</summary>
    public object? Source;
}
