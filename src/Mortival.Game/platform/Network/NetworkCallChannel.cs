using Mortival.Engine;
using Mortival.Realtime;
using Mortival.Realtime.Protocol;

namespace Mortival.Game;

/// <summary>
/// Remote calls and state streams between the game's views: a game call is packed into the one realtime method
/// of its object's realtime view as (part, method name, arguments...) and, on receipt, dispatched to the
/// <see cref="NetRpcAttribute"/> handlers of the view of that part; a state stream carries the streams of every
/// observed view of the object in one message. Main thread only.
/// </summary>
internal sealed class NetworkCallChannel
{
    // Every game call travels as this one realtime method.
    private const string CallMethodKey = "rpc";

    private readonly NetworkService _service;
    private readonly NetStream _stream = new();
    private readonly List<NetworkView> _scratch = new();

    public NetworkCallChannel(NetworkService service) => _service = service;

    private NetworkCallbacks Callbacks => _service.Callbacks;

    /// <summary>Receives the calls and stream messages of <paramref name="rt"/>.</summary>
    public void Bind(RealtimeView rt)
    {
        // Calls and stream ticks guard inline: a Guard lambda would allocate a closure per message.
        rt.RegisterCall(CallMethodKey, call =>
        {
            try
            {
                OnCall(call);
            }
            catch (Exception ex)
            {
                Callbacks.Collect(ex);
            }
        });
        rt.Serialize = (stream, info) =>
        {
            try
            {
                OnSerialize(rt, stream, info);
            }
            catch (Exception ex)
            {
                Callbacks.Collect(ex);
            }
        };
    }

    public void Send(NetworkView view, string methodName, RpcTarget target, object?[] args)
    {
        if (view.Realtime is not { } rt)
        {
            Log.Warning($"Remote call {methodName} on view {view.ViewID} (\"{view.Name}\"): the view is not networked; dropped.");
            return;
        }
        var wire = new object?[args.Length + 2];
        wire[0] = view.SubIndex;
        wire[1] = methodName;
        for (var i = 0; i < args.Length; i++)
            wire[i + 2] = args[i] is Vec3 v ? new NetVector3(v.X, v.Y, v.Z) : args[i];
        var ct = target switch
        {
            RpcTarget.Others => CallTarget.Others,
            RpcTarget.AllBuffered => CallTarget.AllBuffered,
            RpcTarget.AllViaServer => CallTarget.AllViaRelay,
            RpcTarget.AllBufferedViaServer => CallTarget.AllBufferedViaRelay,
            _ => CallTarget.All,
        };
        if (!rt.Call(CallMethodKey, ct, wire))
            Log.Warning($"Remote call {methodName} on view {view.ViewID} could not be sent.");
        Callbacks.ThrowCollected();
    }

    private void OnCall(NetworkCall call)
    {
        var a = call.Arguments;
        if (a.Length < 2 || a[0] is not int sub || a[1] is not string method)
        {
            Log.Warning($"Malformed call on {call.View}; dropped.");
            return;
        }
        if (!_service.Views.TryFind(call.View, sub, out var view))
        {
            Log.Warning($"Call {method} for part {sub} of {call.View}: no such view here; dropped.");
            return;
        }
        var args = new object?[a.Length - 2];
        for (var i = 0; i < args.Length; i++)
            args[i] = a[i + 2] is NetVector3 v ? new Vec3(v.X, v.Y, v.Z) : a[i + 2];
        var sender = call.Info.Sender is { } s ? _service.Wrap(s) : null;
        view.Dispatch(method, args, new NetMessageInfo(sender, call.Info.ServerTimestamp, view));
    }

    private void OnSerialize(RealtimeView rt, StateStream stream, MessageInfo info)
    {
        if (!_service.Views.ViewsOf(rt, _scratch))
            return;
        try
        {
            var sender = info.Sender is { } s ? _service.Wrap(s) : null;
            if (stream.IsWriting)
            {
                _stream.BeginWrite();
                foreach (var v in _scratch)
                    if (v.ObservedComponent is INetObservable o)
                        o.OnNetSerializeView(_stream, new NetMessageInfo(sender, info.ServerTimestamp, v));
                if (_stream.Written.Length > 0)
                    stream.SendNext(_stream.Written.ToArray());
                return;
            }
            if (stream.Count == 0)
                return;
            if (stream.ReceiveNext() is not byte[] bytes)
            {
                Log.Warning($"State stream of {rt}: unexpected value; dropped.");
                return;
            }
            _stream.BeginRead(bytes);
            foreach (var v in _scratch)
                if (v.ObservedComponent is INetObservable o)
                    o.OnNetSerializeView(_stream, new NetMessageInfo(sender, info.ServerTimestamp, v));
        }
        catch (FormatException ex)
        {
            Log.Warning($"State stream of {rt}: {ex.Message}; dropped.");
        }
        finally
        {
            _scratch.Clear();
        }
    }
}
