using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Mortival.Engine;
using Mortival.Realtime;

namespace Mortival.Game;

/// <summary>
/// The network identity of a scene object: its view id, its owner (a room member, or the room itself), the
/// component that writes and reads its state stream, and remote calls by method name. A call is run on the
/// components of this view's object that declare a method of that name marked <see cref="NetRpcAttribute"/>.
/// </summary>
public sealed class NetworkView : Component
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, RpcMethod>> s_rpcMethods = new();

    // A handler with its parameters read once: GetParameters copies its array on every call.
    private sealed record RpcMethod(MethodInfo Method, ParameterInfo[] Parameters, bool WantsInfo);

    // A peer that keeps sending a call this view cannot take is reported once per call and argument types, not
    // per message.
    private HashSet<string>? _warned;

    /// <summary>The identifier both clients share; 0 for a view that has none yet.</summary>
    public int ViewID { get; set; }

    /// <summary>Actor number of the owning member; 0 when the view belongs to the room.</summary>
    public int OwnerActorNr { get; internal set; }

    /// <summary>False for a view of a scene object, true for one created through networked instantiation.</summary>
    public bool InstantiatedOverNetwork { get; internal set; }

    /// <summary>Template name of a network-created object.</summary>
    public string? TemplateName { get; internal set; }

    /// <summary>The realtime view this view travels on (its object's networked root, or its own scene view).</summary>
    internal RealtimeView? Realtime { get; set; }

    /// <summary>Place of this view among the views of its networked object, depth-first (0 = the first).</summary>
    internal int SubIndex { get; set; }

    /// <summary>A view that only mirrors another view's identity (a local object that stands for a shared one):
    /// it is not registered, so lookups by id find the view it mirrors.</summary>
    public bool IsMirror { get; private set; }

    /// <summary>The component whose <see cref="INetObservable"/> writes and reads this view's state stream.</summary>
    public Component? ObservedComponent { get; set; }

    public bool IsRoomView => OwnerActorNr == 0;

    public NetworkService Service => NetworkService.Of(Context);

    /// <summary>The owning member, or null for a room view or when the owner is not in the room.</summary>
    public NetPlayer? Owner => IsRoomView ? null : Service.GetPlayer(OwnerActorNr);

    /// <summary>This client controls the view: it owns it, or it is a room view and this client is the master
    /// client.</summary>
    public bool IsMine
    {
        get
        {
            var s = Service;
            return IsRoomView ? s.IsMasterClient : s.LocalActor == OwnerActorNr;
        }
    }

    /// <summary>Takes the identity of <paramref name="other"/> without registering; call before the object
    /// joins the world.</summary>
    public void MirrorIdentityOf(NetworkView other)
    {
        ViewID = other.ViewID;
        OwnerActorNr = other.OwnerActorNr;
        TemplateName = other.TemplateName;
        InstantiatedOverNetwork = other.InstantiatedOverNetwork;
        IsMirror = true;
    }

    /// <summary>Sends the remote call <paramref name="methodName"/> to <paramref name="target"/>. Runs on the
    /// main thread; a call to all runs on this client at once.</summary>
    public void RPC(string methodName, RpcTarget target, params object?[] args) =>
        Service.Calls.Send(this, methodName, target, args);

    protected override void OnCreate()
    {
        if (!IsMirror && ViewID != 0)
            Service.Views.Register(this);
    }

    protected override void OnDestroy()
    {
        if (!IsMirror && ViewID != 0)
            Service.Views.Unregister(this);
    }

    /// <summary>Runs a received call on the matching handlers. Returns false (and logs) when no component has a
    /// handler of that name taking these arguments. A handler's exception propagates to the caller.</summary>
    internal bool Dispatch(string methodName, object?[] args, NetMessageInfo info)
    {
        var comps = SceneObject.Components;
        var ran = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Methods(c.GetType()).TryGetValue(methodName, out var m))
                continue;
            if (!TryBind(m, args, info, out var bound))
            {
                WarnOnce(Shape(methodName, args), $"Remote call {methodName} on view {ViewID}: arguments do not fit {c.GetType().Name}.{m.Method.Name}; dropped.");
                continue;
            }
            ran = true;
            try
            {
                m.Method.Invoke(c, bound);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        }
        if (!ran)
            WarnOnce("\0" + methodName, $"Remote call {methodName} on view {ViewID} (\"{Name}\"): no handler; dropped.");
        return ran;
    }

    private void WarnOnce(string key, string message)
    {
        if ((_warned ??= new HashSet<string>(StringComparer.Ordinal)).Add(key))
            Log.Warning(message);
    }

    private static string Shape(string methodName, object?[] args) =>
        $"{methodName}({string.Join(",", args.Select(a => a?.GetType().Name ?? "null"))})";

    private static Dictionary<string, RpcMethod> Methods(Type t) =>
        s_rpcMethods.GetOrAdd(t, static type =>
        {
            var map = new Dictionary<string, RpcMethod>(StringComparer.Ordinal);
            for (var ty = type; ty != null && ty != typeof(Component); ty = ty.BaseType)
                foreach (var m in ty.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.GetCustomAttribute<NetRpcAttribute>() != null && !map.ContainsKey(m.Name))
                    {
                        var ps = m.GetParameters();
                        map[m.Name] = new RpcMethod(m, ps, ps.Length > 0 && ps[^1].ParameterType == typeof(NetMessageInfo));
                    }
            return map;
        });

    private static bool TryBind(RpcMethod m, object?[] args, NetMessageInfo info, out object?[] bound)
    {
        var ps = m.Parameters;
        var wantsInfo = m.WantsInfo;
        var n = wantsInfo ? ps.Length - 1 : ps.Length;
        bound = Array.Empty<object?>();
        if (args.Length != n)
            return false;
        bound = new object?[ps.Length];
        for (var i = 0; i < n; i++)
        {
            var a = args[i];
            var pt = ps[i].ParameterType;
            if (a == null ? pt.IsValueType : !pt.IsInstanceOfType(a))
                return false;
            bound[i] = a;
        }
        if (wantsInfo)
            bound[^1] = info;
        return true;
    }
}
