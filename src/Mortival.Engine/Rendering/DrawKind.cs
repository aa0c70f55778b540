namespace Mortival.Engine;

public enum DrawKind
{
    /// <summary>A textured or filled quad, placed by position, origin, scale and rotation.</summary>
    Sprite,

    /// <summary>A line of text laid out in a box.</summary>
    Text,
}
