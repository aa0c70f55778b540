namespace Mortival.Game;

/// <summary>A component that writes (owner) or reads (others) the state stream of its network view.</summary>
public interface INetObservable
{
    /// <summary>Runs on the main thread inside a frame, at the stream's send rate (writing) or when a stream
    /// message arrives (reading).</summary>
    void OnNetSerializeView(NetStream stream, NetMessageInfo info);
}
