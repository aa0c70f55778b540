namespace Mortival.Realtime.Protocol;

/// <summary>Why a connection failed or ended.</summary>
public enum DisconnectCause
{
    /// <summary>No cause (never reported).</summary>
    None,

    /// <summary>The relay could not be reached.</summary>
    ConnectionFailed,

    /// <summary>The relay stopped answering.</summary>
    Timeout,

    /// <summary>The relay closed the connection (shutdown, or too many broken rules).</summary>
    ClosedByServer,

    /// <summary>This client called its own disconnect.</summary>
    ClosedByClient,

    /// <summary>The relay speaks another protocol version or refused the handshake.</summary>
    ProtocolMismatch,

    /// <summary>The client was not serviced for longer than its background time-out.</summary>
    BackgroundTimeout,
}
