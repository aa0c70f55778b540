using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Destroys its object after <see cref="m_timer"/> seconds.</summary>
public class QXSelfDestroy : Component
{
    public float m_timer = 0.2f;
    public NetworkView? m_netView;

    protected override void OnFrame()
    {
    }

    public virtual bool ShouldDestroy() => false;

    public virtual void DestroyMe()
    {
    }
}
