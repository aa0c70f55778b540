namespace Mortival.Engine;

/// <summary>
/// What a clip curve drives on its target object. Positions are the local position, or the anchored position on
/// a UI element; scales and rotation (degrees) are local. Opacity is the alpha of the object's
/// <see cref="GroupOpacity"/>, else of its UI graphic, else of its sprite.
/// </summary>
public enum ClipProperty
{
    PositionX,
    PositionY,
    ScaleX,
    ScaleY,

    /// <summary>Both x and y scale.</summary>
    Scale,
    Rotation,
    Opacity,
}
