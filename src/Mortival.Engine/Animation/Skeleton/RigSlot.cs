namespace Mortival.Engine;

/// <summary>
/// One entry of a rig's draw order, bound to a bone: the attachments it can show, the one shown in the setup
/// pose (-1: none) and its setup colour. Slots draw in index order, later ones on top.
/// </summary>
public sealed class RigSlot
{
    internal RigSlot(string name, int index, int bone, Color color, IReadOnlyList<RigAttachment> attachments, int setupAttachment)
    {
        Name = name;
        Index = index;
        Bone = bone;
        Color = color;
        Attachments = attachments;
        SetupAttachment = setupAttachment;
    }

    public string Name { get; }
    public int Index { get; }
    public int Bone { get; }
    public Color Color { get; }
    public IReadOnlyList<RigAttachment> Attachments { get; }
    public int SetupAttachment { get; }

    /// <summary>The index of the attachment named <paramref name="name"/>, -1 when the slot has none so named.</summary>
    public int FindAttachment(string name)
    {
        for (var i = 0; i < Attachments.Count; i++)
        {
            if (Attachments[i].Name == name)
                return i;
        }
        return -1;
    }
}
