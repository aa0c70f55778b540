using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// Base of every networked match entity: carries a network view, joins the match clock's entity list when it
/// starts and leaves it when destroyed, and receives <see cref="OnUpdate"/> on each locked step, dispatched to
/// <see cref="UpdateLocalEnity"/> or <see cref="UpdateOtherEntity"/> by the view's ownership.
/// </summary>
public class QXNetworkEntity : Component, INetObservable
{
    public const string MASTER_CLIENT = "M";
    public const string CLIENT = "C";
    public const string BOTH = "MC";

    /// <summary>The service's master-client flag, taken when the entity starts.</summary>
    public bool m_isMasterClient;

    /// <summary>The entity's network view, read at creation (null when it has none).</summary>
    public NetworkView? View { get; private set; }

    /// <summary>The service's current master-client flag, read anew on each call.</summary>
    public bool IsMasterClient => NetworkService.Of(Context).IsMasterClient;

    /// <summary>Reads the network view; runs when the entity is created.</summary>
    protected override void OnCreate() => View = GetComponent<NetworkView>();

    /// <summary>Notes the master-client flag and registers with the match clock; runs before the first frame.</summary>
    protected override void OnStart()
    {
        m_isMasterClient = IsMasterClient;
        var caller = QXNetWorkClassCaller.I;
        if (caller != null && caller.m_gsyncManager != null)
            caller.m_gsyncManager.AddEntity(this);
    }

    /// <summary>One locked step of the running match (main thread, inside a fixed step).</summary>
    public virtual void OnUpdate(float playingTime, float deltaTime)
    {
        var view = View;
        if (view == null)
            return;
        if (view.IsMine)
            UpdateLocalEnity();
        else
            UpdateOtherEntity();
    }

    public virtual void UpdateOtherEntity()
    {
    }

    public virtual void UpdateLocalEnity()
    {
    }

    /// <summary>Writes (owner) or reads (others) the entity's state stream.</summary>
    public virtual void OnGameNetSerializeView(NetStream stream, NetMessageInfo info)
    {
    }

    void INetObservable.OnNetSerializeView(NetStream stream, NetMessageInfo info) => OnGameNetSerializeView(stream, info);

    /// <summary>Leaves the match clock's entity list; runs when the entity is destroyed.</summary>
    protected override void OnDestroy() => RemoveFromUpdate();

    /// <summary>Registers with <paramref name="gm"/> when it is not null.</summary>
    public void Register(QXGameSyncManagerBase? gm) => gm?.AddEntity(this);

    /// <summary>Removes this entity from the registry's match clock, if both exist.</summary>
    public void RemoveFromUpdate()
    {
        var caller = QXNetWorkClassCaller.I;
        if (caller != null && caller.m_gsyncManager != null)
            caller.m_gsyncManager.RemoveEntity(this);
    }

    /// <summary>The room time of a claim: the room clock when present, else the raw shared clock.</summary>
    protected int RoomTimeNow() =>
        QXNetWorkClassCaller.I?.m_nwRoomTimer is { } timer ? timer.RoomTimestamp : NetworkService.Of(Context).ServerTimestamp;

    /// <summary>"M" on the master client, else "C".</summary>
    public string GetNetworkTypeString() => IsMasterClient ? MASTER_CLIENT : CLIENT;

    /// <summary>"M" on the master client, else "C", from the current client's service.</summary>
    public static string GetNetworkTypeStringS() => NetworkService.Current.IsMasterClient ? MASTER_CLIENT : CLIENT;
}
