namespace Mortival.Relay.Rooms;

/// <summary>A call the room keeps for later joiners. <see cref="Body"/> is the encoded method name and arguments.</summary>
internal sealed record BufferedCall(long Sequence, int Timestamp, int Sender, int ViewId, byte[] Body);
