using Mortival.Realtime.Protocol;
namespace Mortival.Realtime;

/// <summary>
/// A networked identity shared by every client of the room: calls are sent and received through it, and its
/// owner streams its state to the others. Views come from <see cref="RealtimeClient.Instantiate"/> (on every
/// client, through <see cref="RealtimeClient.Instantiated"/>) or, for objects every client already has in its
/// scene, from <see cref="RealtimeClient.RegisterSceneView"/> with the same id on each client.
/// Used on the thread that calls <see cref="RealtimeClient.Service"/>.
/// </summary>
public sealed class RealtimeView
{
    private readonly Dictionary<string, Action<NetworkCall>> _handlers = new(StringComparer.Ordinal);

    internal RealtimeView(RealtimeClient client, int id, int ownerActorId, int creatorActorId, bool isSceneView,
        string? templateName, NetVector3 position, object?[] instantiationData)
    {
        Client = client;
        Id = id;
        OwnerActorId = ownerActorId;
        CreatorActorId = creatorActorId;
        IsSceneView = isSceneView;
        TemplateName = templateName;
        Position = position;
        InstantiationData = instantiationData;
    }

    /// <summary>The client this view belongs to.</summary>
    public RealtimeClient Client { get; }

    /// <summary>The identifier, equal on every client. Scene views use 1..999; instantiated views actor × 1000 + n.</summary>
    public int Id { get; }

    /// <summary>Actor id of the owning member; 0 when the room owns the view (its writer is then the master client).</summary>
    public int OwnerActorId { get; internal set; }

    /// <summary>Actor id of the member that instantiated the view (0 for scene views).</summary>
    public int CreatorActorId { get; }

    /// <summary>True when the room, not a member, owns the view (room objects and scene views).</summary>
    public bool IsRoomObject => OwnerActorId == 0;

    /// <summary>True for a view registered with <see cref="RealtimeClient.RegisterSceneView"/>.</summary>
    public bool IsSceneView { get; }

    /// <summary>The template name of an instantiated view; null for scene views.</summary>
    public string? TemplateName { get; }

    /// <summary>The position given at instantiation.</summary>
    public NetVector3 Position { get; }

    /// <summary>The data given at instantiation (empty when none).</summary>
    public object?[] InstantiationData { get; }

    /// <summary>True when this client writes the view's state: it owns the view, or the room owns it and this client is the master client.</summary>
    public bool IsMine => OwnerActorId == 0 ? Client.IsMasterClient : OwnerActorId == Client.LocalPlayer.ActorId;

    /// <summary>The owning member, when it is in the room.</summary>
    public RealtimePlayer? Owner => Client.GetPlayer(OwnerActorId);

    /// <summary>True once the view has been destroyed (locally or by the room).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// The state-stream callback. When set, the view is observed: on the writer (<see cref="IsMine"/>) it is
    /// called at <see cref="RealtimeClient.SendRate"/> with a writing stream (values written are sent to the
    /// others; nothing written means nothing sent); on the other clients it is called with a reading stream for
    /// each message that arrives. Runs inside <see cref="RealtimeClient.Service"/>.
    /// </summary>
    public Action<StateStream, MessageInfo>? Serialize { get; set; }

    /// <summary>Raised inside Service (or inside <see cref="Call"/> for the sender's own call to All) for every call that arrives at this view.</summary>
    public event Action<NetworkCall>? CallReceived;

    /// <summary>Routes calls of <paramref name="method"/> to <paramref name="handler"/> (replacing an earlier one); runs before <see cref="CallReceived"/>.</summary>
    public void RegisterCall(string method, Action<NetworkCall> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[method] = handler;
    }

    /// <summary>Removes the handler of <paramref name="method"/>.</summary>
    public void UnregisterCall(string method) => _handlers.Remove(method);

    /// <summary>
    /// Sends a call by method name. With <see cref="CallTarget.All"/> or AllBuffered this client runs its own call
    /// at once, before the method returns. Returns false when the client is not in a room, the view is destroyed
    /// or an argument has an unsupported type.
    /// </summary>
    public bool Call(string method, CallTarget target, params object?[] args) => Client.SendCall(this, method, target, args);

    /// <summary>
    /// Destroys an instantiated view on every client (the owner may; for a room object, the master client) and
    /// drops its buffered calls. Returns false when not allowed or not in a room.
    /// </summary>
    public bool Destroy() => Client.Destroy(this);

    internal void Deliver(NetworkCall call)
    {
        if (_handlers.TryGetValue(call.Method, out var handler))
            handler(call);
        CallReceived?.Invoke(call);
    }

    /// <inheritdoc />
    public override string ToString() => $"view {Id} ({TemplateName ?? "scene"}, owner {OwnerActorId})";
}
