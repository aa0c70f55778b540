namespace Mortival.Engine;

/// <summary>
/// Shows a rig on its scene object: holds the rig, the pose and the animation state, and advances the state by
/// the frame time in its frame hook. Hosts draw it through <see cref="GetDrawList"/> after the frame, in the same
/// sorting as <see cref="SpriteRenderer"/> (lower <see cref="SortingLayer"/>, then lower <see cref="SortingOrder"/>
/// first), tinting every attachment by <see cref="Color"/>. Main thread only.
/// </summary>
public class SkeletonAnimation : Component
{
    private SkeletonData? _data;

    /// <summary>The rig. Setting it builds a fresh pose and animation state (in the setup pose, no track playing).</summary>
    public SkeletonData? Data
    {
        get => _data;
        set
        {
            _data = value;
            if (value == null)
            {
                Pose = null;
                State = null;
                return;
            }
            Pose = new SkeletonPose(value);
            State = new SkeletonAnimationState(value);
        }
    }

    /// <summary>The current pose; null without a rig.</summary>
    public SkeletonPose? Pose { get; private set; }

    /// <summary>The animation state; null without a rig.</summary>
    public SkeletonAnimationState? State { get; private set; }

    public Color Color { get; set; } = Color.White;
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }

    /// <summary>False hides the skeleton; it keeps animating.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>
    /// Sets the rig and, when <paramref name="animation"/> is given, starts it on track 0 and poses its first
    /// frame at once (so the figure is drawn right even before its first frame hook).
    /// </summary>
    public void Initialize(SkeletonData data, string? animation = null, bool loop = true)
    {
        Data = data;
        if (animation != null)
            SetAnimation(animation, loop);
    }

    /// <summary>Starts <paramref name="animation"/> on track 0 and poses its first frame.</summary>
    public SkeletonTrackEntry SetAnimation(string animation, bool loop)
    {
        var state = State ?? throw new InvalidOperationException($"{this} has no rig.");
        var entry = state.SetAnimation(0, animation, loop);
        state.Apply(Pose!);
        return entry;
    }

    protected override void OnFrame()
    {
        if (State == null || Pose == null)
            return;
        State.Update(Time.FrameDeltaTime);
        State.Apply(Pose);
    }

    /// <summary>The world transform of the bone named <paramref name="bone"/>; null when the rig has no such bone.</summary>
    public Affine2D? GetBoneWorld(string bone)
    {
        if (Pose?.FindBoneWorld(bone) is not { } local)
            return null;
        return Affine2D.FromTransform(Transform).Multiply(local);
    }

    /// <summary>The world position of the bone named <paramref name="bone"/>; null when the rig has no such bone.</summary>
    public Vec3? GetBonePosition(string bone) => GetBoneWorld(bone) is { } m ? new Vec3(m.X, m.Y, Transform.Position.Z) : null;

    /// <summary>Appends the visible attachments in world space, in draw order, to <paramref name="into"/>.
    /// Nothing is added while hidden or without a rig.</summary>
    public void GetDrawList(List<SkeletonDrawItem> into)
    {
        if (!Visible || Pose == null)
            return;
        var objectWorld = Affine2D.FromTransform(Transform);
        var data = Pose.Data;
        for (var i = 0; i < Pose.Slots.Length; i++)
        {
            var attachment = Pose.GetAttachment(i);
            if (attachment == null)
                continue;
            var slotColor = Pose.Slots[i].Color;
            var color = new Color(Color.R * slotColor.R, Color.G * slotColor.G, Color.B * slotColor.B, Color.A * slotColor.A);
            if (color.A <= 0)
                continue;
            var m = objectWorld.Multiply(Pose.Bones[data.Slots[i].Bone].World).Multiply(attachment.Local);
            into.Add(new SkeletonDrawItem(attachment.Sprite, m.Translation, m.Rotation, m.Scale, color, i, m));
        }
    }
}
