namespace Mortival.Engine;

/// <summary>
/// The device seams of one client: network reachability, app pause and resume, opening an address in the
/// browser. Hosts raise <see cref="Paused"/>/<see cref="Resumed"/> on the main thread inside a frame.
/// </summary>
public class PlatformServices
{
    /// <summary>Answers the current reachability; desktop hosts report the local area network.</summary>
    public Func<Reachability> ReachabilityProbe { get; set; } = static () => Reachability.ReachableViaLocalArea;

    public Reachability Reachability => ReachabilityProbe();

    /// <summary>Opens an address in the user's browser; replaced by hosts and tests.</summary>
    public Action<string> OpenUrlHandler { get; set; } = static _ => { };

    public event Action? Paused;
    public event Action? Resumed;

    public void OpenUrl(string url) => OpenUrlHandler(url);

    public void RaisePaused() => Paused?.Invoke();

    public void RaiseResumed() => Resumed?.Invoke();
}
