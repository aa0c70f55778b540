namespace Mortival.Realtime.Transports;

/// <summary>Why a transport connection ended.</summary>
public enum TransportDisconnectReason
{
    /// <summary>The connection could not be made (no answer, unreachable host).</summary>
    ConnectionFailed,

    /// <summary>The other side stopped answering.</summary>
    Timeout,

    /// <summary>The other side closed the connection.</summary>
    ClosedByRemote,

    /// <summary>This side closed the connection.</summary>
    ClosedLocally,

    /// <summary>The other side refused the connection.</summary>
    Rejected,
}
