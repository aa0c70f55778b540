namespace Mortival.AssetGen.Art;

/// <summary>
/// One picture of a figure: its canvas in pixels and the joint (pivot) in canvas pixels, y down. The rig places
/// the pivot on the part's bone.
/// </summary>
public sealed record FigurePart(string Name, int Width, int Height, float JointX, float JointY)
{
    /// <summary>Pivot as 0..1 from the bottom-left, as sprites take it.</summary>
    public float PivotX => JointX / Width;

    public float PivotY => 1 - JointY / Height;
}
