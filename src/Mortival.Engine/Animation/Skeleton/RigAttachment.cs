namespace Mortival.Engine;

/// <summary>
/// A picture that a slot can show: the sprite (texture path relative to assets/, pixel size, pivot, pixels per
/// unit) placed at an offset from the slot's bone. The sprite's pivot lands on the offset point.
/// </summary>
public sealed record RigAttachment(string Name, Sprite Sprite, float X, float Y, float Rotation, float ScaleX, float ScaleY)
{
    /// <summary>The offset as a transform in the bone's space.</summary>
    public Affine2D Local { get; } = Affine2D.FromTrs(X, Y, Rotation, ScaleX, ScaleY);
}
