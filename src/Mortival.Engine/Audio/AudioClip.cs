namespace Mortival.Engine;

/// <summary>A sound by asset name (relative to the assets folder, e.g. "sounds/click.wav") with its length in
/// seconds. Get loaded clips from <see cref="AudioSystem.LoadClip"/>; tests may make their own.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float duration)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(duration >= 0))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A clip's duration is 0 or more seconds.");
        Name = name;
        Duration = duration;
    }

    public string Name { get; }
    public float Duration { get; }

    public override string ToString() => $"AudioClip \"{Name}\" ({Duration:0.###} s)";
}
