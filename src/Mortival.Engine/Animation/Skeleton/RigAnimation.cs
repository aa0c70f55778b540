namespace Mortival.Engine;

/// <summary>A named animation of a rig: its timelines and its duration in seconds (one pass).</summary>
public sealed class RigAnimation
{
    private readonly RigTimeline[] _timelines;

    internal RigAnimation(string name, float duration, RigTimeline[] timelines)
    {
        Name = name;
        Duration = duration;
        _timelines = timelines;
    }

    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyList<RigTimeline> Timelines => _timelines;

    /// <summary>Poses <paramref name="pose"/> at <paramref name="time"/> seconds into the animation, over what the
    /// pose already holds (call <see cref="SkeletonPose.SetToSetupPose"/> first for a fresh pose).</summary>
    public void Apply(SkeletonPose pose, float time)
    {
        Span<float> v = stackalloc float[4];
        var data = pose.Data;
        foreach (var tl in _timelines)
        {
            if (!tl.Sample(time, v))
                continue;
            switch (tl.Kind)
            {
                case RigTimelineKind.Rotate:
                    pose.Bones[tl.Target].Rotation = data.Bones[tl.Target].Rotation + v[0];
                    break;
                case RigTimelineKind.Translate:
                {
                    ref var b = ref pose.Bones[tl.Target];
                    var setup = data.Bones[tl.Target];
                    b.X = setup.X + v[0];
                    b.Y = setup.Y + v[1];
                    break;
                }
                case RigTimelineKind.Scale:
                {
                    ref var b = ref pose.Bones[tl.Target];
                    var setup = data.Bones[tl.Target];
                    b.ScaleX = setup.ScaleX * v[0];
                    b.ScaleY = setup.ScaleY * v[1];
                    break;
                }
                case RigTimelineKind.Color:
                    pose.Slots[tl.Target].Color = new Color(v[0], v[1], v[2], v[3]);
                    break;
                case RigTimelineKind.Attachment:
                    pose.Slots[tl.Target].Attachment = (int)v[0];
                    break;
            }
        }
    }
}
