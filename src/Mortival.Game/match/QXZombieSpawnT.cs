using Mortival.Engine;

namespace Mortival.Game;

/// <summary>A spawn slot without a network view. Nothing in the game drives it.</summary>
public class QXZombieSpawnT : Component
{
    public const string TAG = "[QXZombieSpawn] ";

    public string? m_zombieTemplate;
    public float m_timer;
    public string m_slot = "";
    public QXZombie? m_activeZombie;
    public bool m_death;
    public int m_deathServerTimeStamp = int.MaxValue;

    /// <summary>Forwards the playing time to its zombie.</summary>
    public void OnUpdate(float playingTime, float deltaTime)
    {
        if (m_activeZombie.IsAlive())
            m_activeZombie!.OnUpdate(playingTime, deltaTime);
    }

    /// <summary>Creates the zombie from <see cref="m_zombieTemplate"/> without setting its owner; null (logged)
    /// when the template cannot make one.</summary>
    public QXZombie? SpawnZombie()
    {
        var zombie = TemplateBuild.Root<QXZombie>(World, m_zombieTemplate, out var problem);
        if (zombie == null)
        {
            Log.Error($"{TAG}\"{Name}\" cannot spawn its zombie \"{m_zombieTemplate}\": {problem}");
            return null;
        }
        World.Add(zombie.SceneObject);
        m_activeZombie = zombie;
        return zombie;
    }
}
