namespace Mortival.Engine;

/// <summary>
/// Draws a sprite at its object's transform, tinted by <see cref="Color"/> (alpha included). Drawing order:
/// lower <see cref="SortingLayer"/> first, then lower <see cref="SortingOrder"/>; later-drawn is on top.
/// </summary>
public class SpriteRenderer : Component, IDrawOrder
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>False hides the sprite without disabling the component.</summary>
    public bool Visible { get; set; } = true;
}
