using Mortival.Engine;

namespace Mortival.Game;

/// <summary>One bullet hole: pops up, stays, fades out.</summary>
public class QXBulletHole : Component
{
    public SpriteRenderer? m_renderer;
    public Vec3 m_orgScale;
    public float m_statetimer;
}
