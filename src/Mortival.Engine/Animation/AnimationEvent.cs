namespace Mortival.Engine;

/// <summary>
/// Something that happens when a playing clip passes <see cref="Time"/>: <see cref="Callback"/> runs, if set, and
/// the player's <see cref="AnimationPlayer.OnEvent"/> listeners receive the event (by <see cref="Name"/>).
/// Runs on the host's thread, inside the player's frame hook.
/// </summary>
public sealed record AnimationEvent(float Time, string Name, Action? Callback = null);
