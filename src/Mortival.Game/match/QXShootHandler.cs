using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Turns a shot into its local consequences and the calls that tell the opponent.</summary>
public class QXShootHandler : Component
{
    public Vec3 m_lastPos;

    public void Shoot()
    {
    }

    public void TouchShoot(Vec3 pos)
    {
    }

    public SceneObject? ShootZombie(Vec2 pos) => null;
}
