using System.Collections.Concurrent;

namespace Mortival.Engine;

/// <summary>
/// The device seams of one client: network reachability, app pause and resume, opening an address in the
/// browser. Hosts feed it (a reachability probe, the window's state); at the start of every frame, before
/// input, the engine compares with what it last reported and raises <see cref="ReachabilityChanged"/>,
/// <see cref="Paused"/> and <see cref="Resumed"/>, so every handler runs on the main thread inside a frame.
/// </summary>
public class PlatformServices
{
    private Reachability _reported;
    private bool _reportedOnce;
    private bool _pauseWanted;
    private readonly ConcurrentQueue<(string Url, string Reason)> _openFailures = new();

    /// <summary>Answers the current reachability; desktop hosts report the local area network. Called once a
    /// frame and by every read of <see cref="Reachability"/>, so it must be cheap.</summary>
    public Func<Reachability> ReachabilityProbe { get; set; } = static () => Reachability.ReachableViaLocalArea;

    /// <summary>A setting for tests: while set, the device reads as offline whatever the probe says.</summary>
    public bool ForceOffline { get; set; }

    /// <summary>The device's reachability now.</summary>
    public Reachability Reachability => ForceOffline ? Reachability.NotReachable : ReachabilityProbe();

    /// <summary>True between a pause and the next resume.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Opens an address in the user's browser; replaced by hosts and tests.</summary>
    public Action<string> OpenUrlHandler { get; set; } = static _ => { };

    /// <summary>Raised at the start of a frame when the reachability differs from the frame before (the first
    /// frame only records it).</summary>
    public event Action<Reachability>? ReachabilityChanged;

    /// <summary>Raised at the start of a frame for each address the host reported it could not open
    /// (<see cref="ReportOpenUrlFailed"/>), with the address and why.</summary>
    public event Action<string, string>? OpenUrlFailed;

    public event Action? Paused;
    public event Action? Resumed;

    public void OpenUrl(string url) => OpenUrlHandler(url);

    /// <summary>Called by hosts, from any thread, when <paramref name="url"/> could not be opened (the opener is
    /// missing, refused to start or failed); raised as <see cref="OpenUrlFailed"/> at the start of the next frame.</summary>
    public void ReportOpenUrlFailed(string url, string reason) => _openFailures.Enqueue((url, reason));

    /// <summary>
    /// Called by hosts with the app's state (for example: the window is minimised or hidden); a change is
    /// raised as <see cref="Paused"/> or <see cref="Resumed"/> at the start of the next frame, once.
    /// </summary>
    public void ReportPaused(bool paused) => _pauseWanted = paused;

    /// <summary>Raises <see cref="Paused"/> now (inside a frame).</summary>
    public void RaisePaused()
    {
        IsPaused = _pauseWanted = true;
        Paused?.Invoke();
    }

    /// <summary>Raises <see cref="Resumed"/> now (inside a frame).</summary>
    public void RaiseResumed()
    {
        IsPaused = _pauseWanted = false;
        Resumed?.Invoke();
    }

    /// <summary>Run by the frame loop at the start of each frame, inside the client's context.</summary>
    internal void Poll()
    {
        var now = Reachability;
        if (!_reportedOnce)
        {
            _reportedOnce = true;
            _reported = now;
        }
        else if (now != _reported)
        {
            _reported = now;
            Log.Info($"Network reachability: {now}");
            ReachabilityChanged?.Invoke(now);
        }
        while (_openFailures.TryDequeue(out var failure))
        {
            Log.Warning($"The browser could not be opened: {failure.Reason}");
            OpenUrlFailed?.Invoke(failure.Url, failure.Reason);
        }
        if (_pauseWanted == IsPaused)
            return;
        if (_pauseWanted)
        {
            Log.Info("App paused");
            RaisePaused();
        }
        else
        {
            Log.Info("App resumed");
            RaiseResumed();
        }
    }
}
