namespace Mortival.Engine;

/// <summary>The current local values of one bone and its transform in skeleton space (valid after
/// <see cref="SkeletonPose.UpdateWorldTransforms"/>).</summary>
public struct BonePose
{
    public float X;
    public float Y;
    public float Rotation;
    public float ScaleX;
    public float ScaleY;

    /// <summary>The bone's transform in the skeleton's own space (the space of its scene object).</summary>
    public Affine2D World;
}
