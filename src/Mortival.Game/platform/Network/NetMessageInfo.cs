namespace Mortival.Game;

/// <summary>What a remote-call handler or a state-stream reader learns about the message it handles.</summary>
public readonly struct NetMessageInfo
{
    public NetMessageInfo(NetPlayer? sender, int sentServerTimestamp, NetworkView? view)
    {
        Sender = sender;
        SentServerTimestamp = sentServerTimestamp;
        View = view;
    }

    /// <summary>The room member that sent the message; null when it came from the room itself.</summary>
    public NetPlayer? Sender { get; }

    /// <summary>The relay clock (ms, signed 32-bit, wrapping) when the message was sent.</summary>
    public int SentServerTimestamp { get; }

    /// <summary>The network view the message travelled on.</summary>
    public NetworkView? View { get; }
}
