using Mortival.Realtime.Protocol;
using Mortival.Engine;
using Mortival.Realtime;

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

    /// <summary>A connect attempt failed before <see cref="OnConnectedToMaster"/>.</summary>
    public virtual void OnConnectionFailed(DisconnectCause cause)
    {
    }

    /// <summary>An established connection ended.</summary>
    public virtual void OnDisconnected(DisconnectCause cause)
    {
    }

    public virtual void OnJoinRandomFailed(RoomError returnCode, string message)
    {
    }

    public virtual void OnCreateRoomFailed(RoomError returnCode, string message)
    {
    }

    /// <summary>A rejoin of the last room was refused.</summary>
    public virtual void OnJoinRoomFailed(RoomError returnCode, string message)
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

    /// <summary>Subclasses that override it call the base, or they get no callbacks.</summary>
    protected override void OnEnable() => NetworkService.Of(Context).Callbacks.Add(this);

    protected override void OnDisable() => NetworkService.Of(Context).Callbacks.Remove(this);
}
