namespace Mortival.Engine;

/// <summary>How a drawn picture combines with what is behind it.</summary>
public enum BlendMode
{
    /// <summary>Ordinary transparency.</summary>
    Alpha,

    /// <summary>Adds light: glows, sparks, flashes.</summary>
    Additive,
}
