namespace Mortival.Engine;

/// <summary>What a sprite command fills its quad with.</summary>
public enum DrawShape
{
    /// <summary>A region of the image <see cref="DrawCommand.Texture"/>.</summary>
    Image,

    /// <summary>A solid rectangle in the command's colour.</summary>
    Rectangle,

    /// <summary>A soft round dot (untextured particles).</summary>
    Dot,
}
