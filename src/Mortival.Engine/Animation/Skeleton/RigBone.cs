namespace Mortival.Engine;

/// <summary>A bone of a rig in its setup pose, relative to its parent (the skeleton root when it has none).</summary>
public sealed record RigBone(string Name, int Index, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY)
{
    public bool IsRoot => Parent < 0;
}
