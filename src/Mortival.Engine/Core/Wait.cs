namespace Mortival.Engine;

/// <summary>What a routine yields to say when it resumes. <c>yield return null</c> waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Resume at the next frame.</summary>
    public static readonly Wait NextFrame = new Marker();

    /// <summary>Resume at the end of this frame, after the other routines.</summary>
    public static readonly Wait EndOfFrame = new Marker();

    /// <summary>Resume at the first frame at which <paramref name="seconds"/> of game time have passed.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);

    /// <summary>Resume at the first frame at which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    private sealed class Marker : Wait;
}

public sealed class WaitSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
