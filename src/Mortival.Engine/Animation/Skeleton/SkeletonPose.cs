namespace Mortival.Engine;

/// <summary>
/// A posable instance of a rig: the local values and skeleton-space transforms of its bones and the colour and
/// attachment of its slots. Animations write the local values; <see cref="UpdateWorldTransforms"/> composes them
/// down the bone tree (parents come before children in a rig).
/// </summary>
public sealed class SkeletonPose
{
    public SkeletonPose(SkeletonData data)
    {
        Data = data;
        Bones = new BonePose[data.Bones.Count];
        Slots = new SlotPose[data.Slots.Count];
        SetToSetupPose();
        UpdateWorldTransforms();
    }

    public SkeletonData Data { get; }
    public BonePose[] Bones { get; }
    public SlotPose[] Slots { get; }

    public void SetToSetupPose()
    {
        for (var i = 0; i < Bones.Length; i++)
        {
            var b = Data.Bones[i];
            ref var p = ref Bones[i];
            p.X = b.X;
            p.Y = b.Y;
            p.Rotation = b.Rotation;
            p.ScaleX = b.ScaleX;
            p.ScaleY = b.ScaleY;
        }
        for (var i = 0; i < Slots.Length; i++)
        {
            var s = Data.Slots[i];
            Slots[i].Color = s.Color;
            Slots[i].Attachment = s.SetupAttachment;
        }
    }

    public void UpdateWorldTransforms()
    {
        for (var i = 0; i < Bones.Length; i++)
        {
            ref var p = ref Bones[i];
            var local = Affine2D.FromTrs(p.X, p.Y, p.Rotation, p.ScaleX, p.ScaleY);
            var parent = Data.Bones[i].Parent;
            p.World = parent < 0 ? local : Bones[parent].World.Multiply(local);
        }
    }

    /// <summary>The skeleton-space transform of the bone named <paramref name="bone"/>; null when there is none.</summary>
    public Affine2D? FindBoneWorld(string bone)
    {
        var i = Data.FindBone(bone);
        return i < 0 ? null : Bones[i].World;
    }

    /// <summary>The attachment slot <paramref name="slot"/> shows now, or null.</summary>
    public RigAttachment? GetAttachment(int slot)
    {
        var a = Slots[slot].Attachment;
        return a < 0 ? null : Data.Slots[slot].Attachments[a];
    }
}
