namespace Mortival.Engine;

/// <summary>What a timeline of a rig animation keys. Bone kinds are offsets from the setup pose (rotation and
/// translation added, scale multiplied); slot kinds replace the slot's colour or attachment.</summary>
public enum RigTimelineKind
{
    Rotate,
    Translate,
    Scale,
    Color,
    Attachment,
}
