using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Deactivates its object <see cref="time"/> seconds after it was enabled.</summary>
public class TimeToLive : Component
{
    public float time;
    public float m_CurrTime;
}
