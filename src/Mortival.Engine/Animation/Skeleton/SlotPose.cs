namespace Mortival.Engine;

/// <summary>The current colour and shown attachment (-1: none) of one slot.</summary>
public struct SlotPose
{
    public Color Color;
    public int Attachment;
}
