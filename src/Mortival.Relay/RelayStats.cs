namespace Mortival.Relay;

/// <summary>Counters of a relay, read from any thread (values may be a moment old).</summary>
/// <param name="Connections">Open client connections.</param>
/// <param name="Rooms">Rooms alive.</param>
/// <param name="MessagesReceived">Messages taken from clients.</param>
/// <param name="MessagesSent">Messages handed to the transport.</param>
/// <param name="MessagesDropped">Messages dropped (malformed, against a rule, or for a view that is gone).</param>
/// <param name="Violations">Dropped messages that broke a rule.</param>
/// <param name="ClientsDisconnected">Clients disconnected for breaking rules again and again.</param>
/// <param name="HandlerFaults">Messages whose handling threw (caught; the relay goes on).</param>
/// <param name="ConnectionsRefused">New connections refused because their address had too many unfinished handshakes.</param>
/// <param name="SeatHoldsRefused">Random joins sent to another relay without a seat held, their address holding as many as it may.</param>
public sealed record RelayStats(int Connections, int Rooms, long MessagesReceived, long MessagesSent, long MessagesDropped,
    long Violations, long ClientsDisconnected, long HandlerFaults, long ConnectionsRefused, long SeatHoldsRefused);
