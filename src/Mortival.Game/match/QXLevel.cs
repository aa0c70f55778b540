using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The level of a match: a networked object whose descendants are the spawn slots. Once per locked step the
/// match clock runs its spawn pass, which creates each slot's zombie when the playing time reaches the slot's
/// time; both clients run the same pass from the same playing time. <see cref="I"/> is set at creation and
/// cleared at destruction.
/// </summary>
public class QXLevel : Component
{
    private static readonly ContextLocal<QXLevel?> s_i = new();

    public readonly List<QXZombieSpawn> m_spawnList = new();
    public readonly List<QXZombie> m_zombies = new();

    public static QXLevel? I
    {
        get => s_i.Value;
        private set => s_i.Value = value;
    }

    public NetworkView? View { get; private set; }

    protected override void OnCreate()
    {
        I = this;
        View = GetComponent<NetworkView>();
        SceneObject.GetComponentsInChildren(m_spawnList);
    }

    protected override void OnDestroy()
    {
        if (I == this)
            I = null;
    }

    /// <summary>The spawn pass; called once per locked step by the match clock, after every entity.</summary>
    public void OnUpdate(float currTimer, float deltaTime)
    {
        for (var i = m_spawnList.Count - 1; i >= 0; i--)
        {
            var slot = m_spawnList[i];
            if (slot.IsEnded)
            {
                // A slot whose kill was credited before its zombie appeared here never spawns.
                m_spawnList.RemoveAt(i);
                continue;
            }
            if (slot.m_timer > currTimer)
                continue;
            var zombie = slot.SpawnZombie();
            m_spawnList.RemoveAt(i);
            if (zombie == null)
                continue; // reported by the slot; a slot that cannot spawn is dropped, the match goes on
            var parent = QXNetWorkClassCaller.I?.m_background?.GetSlotByName(slot.m_slot);
            if (parent == null)
                Log.Warning($"[QXLevel] background slot \"{slot.m_slot}\" of \"{slot.Name}\" not found");
            zombie.SceneObject.SetParent(parent?.SceneObject);
            zombie.Transform.LocalPosition = Vec3.Zero;
            zombie.Transform.LocalScale = Vec3.One;
            zombie.SetUp(slot.m_direction, slot.m_speed, slot.m_scaleRate, slot.m_timeToHideStandZombie);
            m_zombies.Add(zombie);
        }
    }

    /// <summary>Destroys every zombie still present and forgets them all.</summary>
    public void DestroyAllCurrentZombie()
    {
        foreach (var z in m_zombies)
        {
            if (!z.IsAlive())
                continue;
            z.SelfDestroy();
            Log.Info($"[QXLevel] destroyed zombie \"{z.Name}\"");
        }
        m_zombies.Clear();
    }

    /// <summary>Tells the other clients to show a shot effect (0: bullet hole, else damage) at <paramref name="pos"/>.</summary>
    public void SendEffectViaNet(int type, Vec3 pos) => View?.RPC(nameof(SendEffectToOthersRPC), RpcTarget.Others, type, pos);

    /// <summary>Shows the opponent's shot effect; runs on the receiving client.</summary>
    [NetRpc]
    public void SendEffectToOthersRPC(int type, Vec3 pos)
    {
        var effects = QXNetWorkClassCaller.I?.m_effHandler;
        if (type != 0)
        {
            SoundManager.Instance?.PlayOneShot(SoundType.ZDamage);
            effects?.AddDamageEffect(pos, false);
        }
        else
        {
            SoundManager.Instance?.PlayOneShot(SoundType.ZShot);
            effects?.AddBulletHole(pos, false);
        }
    }
}
