using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// Base of components that receive the realtime service's callbacks (connection, room and player events). The
/// game's realtime seam calls the overrides on the main thread while it services the client each frame; a
/// component receives them while it is active and enabled.
/// </summary>
public abstract class RealtimeCallbackComponent : Component
{
    /// <summary>Connected to the relay and ready for room operations.</summary>
    public virtual void OnConnectedToMaster()
    {
    }

    /// <summary>The connection could not be made or was lost; <paramref name="cause"/> says why.</summary>
    public virtual void OnDisconnected(string cause)
    {
    }

    public virtual void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    public virtual void OnCreateRoomFailed(short returnCode, string message)
    {
    }

    public virtual void OnJoinedRoom()
    {
    }

    public virtual void OnLeftRoom()
    {
    }

    public virtual void OnPlayerEnteredRoom(NetPlayer newPlayer)
    {
    }

    public virtual void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
    }

    /// <summary>A member became inactive (dropped, may rejoin) or active again.</summary>
    public virtual void OnPlayerActivityChanged(NetPlayer player)
    {
    }

    public virtual void OnMasterClientSwitched(NetPlayer newMaster)
    {
    }

    /// <summary>Room properties changed (also when this client wrote them); only the changed keys.</summary>
    public virtual void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
    }

    /// <summary>A member's properties changed (also when this client wrote them); only the changed keys.</summary>
    public virtual void OnPlayerPropertiesUpdate(NetPlayer target, IReadOnlyDictionary<string, object?> changed)
    {
    }

    protected override void OnEnable() => NetworkService.Of(Context).AddCallbackTarget(this);

    protected override void OnDisable() => NetworkService.Of(Context).RemoveCallbackTarget(this);
}
