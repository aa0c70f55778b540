namespace Mortival.Realtime;

/// <summary>Where a call or a stream message came from.</summary>
/// <param name="Sender">The member who sent it; null if it has left the room since.</param>
/// <param name="SenderActorId">The sender's actor id.</param>
/// <param name="ServerTimestamp">The relay's <see cref="RealtimeClient.ServerClock"/> when it passed the message on
/// (for the sender's own call to All: the sender's ServerClock when it was sent).</param>
public readonly record struct MessageInfo(RealtimePlayer? Sender, int SenderActorId, int ServerTimestamp);
