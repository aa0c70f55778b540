using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// Destroys its object once <see cref="m_timer"/> seconds of frame time have passed. A local object (or one of
/// the scene) is destroyed here; a network-created one through the realtime service, by the master client only.
/// </summary>
public class QXSelfDestroy : Component
{
    /// <summary>Seconds left; 0.2 unless the template sets another value.</summary>
    public float m_timer = 0.2f;

    internal const float TimerTolerance = 1e-5f;

    /// <summary>The object's network view, taken at creation when the template left it unset.</summary>
    public NetworkView? m_netView;

    // A network destroy travels through the relay; asking again every frame until it lands would only repeat it.
    private bool _networkDestroyRequested;

    protected override void OnCreate() => m_netView ??= GetComponent<NetworkView>();

    protected override void OnFrame()
    {
        m_timer -= Time.DeltaTime;
        if (ShouldDestroy())
            DestroyMe();
    }

    /// <summary>The time is up: at most 0 left, allowing for the rounding of summed float frame times (twelve
    /// frames of 1/60 s leave a few nanoseconds of a 0.2 s timer).</summary>
    public virtual bool ShouldDestroy() => m_timer <= TimerTolerance;

    public virtual void DestroyMe()
    {
        if (m_netView == null || !m_netView.InstantiatedOverNetwork)
        {
            SceneObject.Destroy();
            return;
        }
        var net = NetworkService.Of(Context);
        if (!net.IsMasterClient || _networkDestroyRequested)
            return;
        _networkDestroyRequested = true;
        net.Destroy(SceneObject);
    }
}
