using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Creates the shot and kill effects and keeps the list of live death effects.</summary>
public class QXEffectHandler : Component
{
    public readonly List<QXZDeathEffect> m_zeList = new();
    public string? m_zDeathETemplate;
    public string? m_bulletHoleTemplate;
    public string? m_zDeathETemplateOpp;
    public string? m_bulletHoleTemplateOpp;

    public QXZDeathEffect? AddZombieDeathEffect(QXZombie zombie, Vec3 startPos, bool showWaiting, bool isLocal) => null;

    public void AddMoveEffect(Vec3 formPos, QXTestPlayer p, bool isLocal)
    {
    }

    public void AddDamageEffect(Vec3 pos, bool isLocal)
    {
    }

    public void AddBulletHole(Vec3 pos, bool isLocal)
    {
    }

    public QXZDeathEffect? GetEffectByZombieOwned(QXZombieSpawn z) => null;
}
