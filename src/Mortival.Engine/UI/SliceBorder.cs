namespace Mortival.Engine;

/// <summary>The fixed edges of a nine-slice image, in sprite pixels.</summary>
public readonly record struct SliceBorder(float Left, float Bottom, float Right, float Top)
{
    public static readonly SliceBorder None = default;
}
