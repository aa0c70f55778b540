namespace Mortival.Relay.Rooms;

/// <summary>A networked object of a room. <see cref="Payload"/> is its encoded template, position and data.</summary>
internal sealed record RelayView(int Id, int Owner, int Creator, byte[] Payload);
