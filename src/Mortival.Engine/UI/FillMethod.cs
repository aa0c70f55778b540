namespace Mortival.Engine;

/// <summary>Which part of a filled image shows: from the left, from the bottom, or a pie clockwise from the top.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}
