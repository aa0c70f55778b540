using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Deactivates its object <see cref="time"/> seconds of frame time after it was enabled; enabling it
/// again restarts the count.</summary>
public class TimeToLive : Component
{
    /// <summary>Seconds to stay active; set in the template.</summary>
    public float time;

    /// <summary>Seconds left.</summary>
    public float m_CurrTime;

    protected override void OnEnable() => m_CurrTime = time;

    protected override void OnFrame()
    {
        if (m_CurrTime <= 0f)
            return;
        m_CurrTime -= Time.DeltaTime;
        if (m_CurrTime <= QXSelfDestroy.TimerTolerance)
            SceneObject.SetActive(false);
    }
}
