namespace Mortival.Engine;

/// <summary>
/// Which animations of a rig play, on numbered tracks (track 0 is the base; higher tracks are applied over it).
/// Setting an animation on a track replaces what that track played. Main thread only: the owning
/// <see cref="SkeletonAnimation"/> updates and applies it in its frame hook.
/// </summary>
public sealed class SkeletonAnimationState
{
    private readonly List<SkeletonTrackEntry?> _tracks = [];
    private readonly List<SkeletonTrackEntry> _completed = [];

    public SkeletonAnimationState(SkeletonData data) => Data = data;

    public SkeletonData Data { get; }

    /// <summary>Speed of every track; 1 is real time, 0 pauses.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Starts <paramref name="animationName"/> from its beginning on <paramref name="track"/>.</summary>
    /// <exception cref="ArgumentException">The rig has no animation of that name.</exception>
    public SkeletonTrackEntry SetAnimation(int track, string animationName, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        var animation = Data.FindAnimation(animationName)
            ?? throw new ArgumentException(
                $"Rig \"{Data.Name}\" has no animation \"{animationName}\" (it has: {string.Join(", ", Data.Animations.Keys)}).",
                nameof(animationName));
        while (_tracks.Count <= track)
            _tracks.Add(null);
        var entry = new SkeletonTrackEntry(track, animation, loop);
        _tracks[track] = entry;
        return entry;
    }

    /// <summary>The entry playing on <paramref name="track"/>, or null.</summary>
    public SkeletonTrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    public void ClearTrack(int track)
    {
        if (track >= 0 && track < _tracks.Count)
            _tracks[track] = null;
    }

    /// <summary>Stops every track; the pose keeps what was applied last until the next apply.</summary>
    public void ClearTracks() => _tracks.Clear();

    /// <summary>Advances every track by <paramref name="deltaTime"/> seconds (scaled), then raises the
    /// <see cref="SkeletonTrackEntry.Complete"/> events of the passes that ended.</summary>
    public void Update(float deltaTime)
    {
        var delta = deltaTime * TimeScale;
        if (!(delta > 0) || float.IsInfinity(delta))
            return;
        _completed.Clear();
        foreach (var entry in _tracks)
        {
            if (entry == null)
                continue;
            var step = delta * entry.TimeScale;
            if (step > 0 && entry.Advance(step))
                _completed.Add(entry);
        }
        foreach (var entry in _completed)
            entry.RaiseComplete();
    }

    /// <summary>Resets <paramref name="pose"/> to the setup pose, applies the tracks in order and updates the
    /// bone transforms.</summary>
    public void Apply(SkeletonPose pose)
    {
        pose.SetToSetupPose();
        foreach (var entry in _tracks)
            entry?.Animation.Apply(pose, entry.AnimationTime);
        pose.UpdateWorldTransforms();
    }
}
