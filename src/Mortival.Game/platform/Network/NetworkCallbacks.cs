using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The fan-out of realtime events to the game: the components that listen, and a guard around every game handler
/// so that one failing handler neither stops the others nor the realtime client's dispatch. Handler exceptions are
/// logged and kept, and rethrown once the batch is over. Main thread only.
/// </summary>
internal sealed class NetworkCallbacks
{
    private readonly List<RealtimeCallbackComponent> _targets = new();
    private readonly List<Exception> _errors = new();
    private RealtimeCallbackComponent[] _snapshot = Array.Empty<RealtimeCallbackComponent>();

    public void Add(RealtimeCallbackComponent c)
    {
        if (!_targets.Contains(c))
            _targets.Add(c);
    }

    public void Remove(RealtimeCallbackComponent c) => _targets.Remove(c);

    /// <summary>Runs <paramref name="callback"/> on every listener that is active and enabled now; a listener
    /// added or removed by a callback takes effect from the next event.</summary>
    public void Raise(Action<RealtimeCallbackComponent> callback)
    {
        var n = _targets.Count;
        if (_snapshot.Length < n)
            _snapshot = new RealtimeCallbackComponent[Math.Max(n, _snapshot.Length * 2)];
        _targets.CopyTo(_snapshot);
        for (var i = 0; i < n; i++)
        {
            var c = _snapshot[i];
            _snapshot[i] = null!;
            if (c.IsActiveAndEnabled)
                Guard(() => callback(c));
        }
    }

    /// <summary>Runs a game handler inside the realtime client's dispatch; its exception is kept for later.</summary>
    public void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Collect(ex);
        }
    }

    public void Collect(Exception ex)
    {
        Log.Error($"Realtime handler failed: {ex}");
        _errors.Add(ex);
    }

    /// <summary>Rethrows what the handlers threw since the last call: one exception as it is, several together.</summary>
    public void ThrowCollected()
    {
        if (_errors.Count == 0)
            return;
        var errors = _errors.ToArray();
        _errors.Clear();
        throw errors.Length == 1 ? errors[0] : new AggregateException(errors);
    }
}
