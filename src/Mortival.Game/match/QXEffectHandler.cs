using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// Creates the shot and kill effects of this client, each a fresh instance of its template under the handler,
/// in the local player's look or the opponent's, and keeps the list of live death effects through which the kill
/// handlers find the effect of a spawn slot. Effects are never sent: each client makes its own.
/// </summary>
public class QXEffectHandler : Component
{
    /// <summary>Live death, damage and move effects, in creation order; pruned every frame.</summary>
    public readonly List<QXZDeathEffect> m_zeList = new();

    /// <summary>Template names: the local player's look, and the opponent's (may be absent: the local one is
    /// used). The shipped templates unless the scene names others.</summary>
    public string? m_zDeathETemplate = EffectTemplates.DeathEffect;
    public string? m_bulletHoleTemplate = EffectTemplates.BulletHole;
    public string? m_zDeathETemplateOpp = EffectTemplates.DeathEffectOpp;
    public string? m_bulletHoleTemplateOpp = EffectTemplates.BulletHoleOpp;

    private readonly HashSet<string> _failedTemplates = new(StringComparer.Ordinal);

    /// <summary>Runs when the handler is created: makes sure the shipped effect templates exist in this world.</summary>
    protected override void OnCreate() => EffectTemplates.EnsureRegistered(World);

    /// <summary>Starts a kill effect for <paramref name="zombie"/> at <paramref name="startPos"/> (its head).</summary>
    public QXZDeathEffect? AddZombieDeathEffect(QXZombie zombie, Vec3 startPos, bool showWaiting, bool isLocal)
    {
        var effect = CreateEffect(isLocal);
        if (effect == null)
            return null;
        effect.Death(zombie, startPos, showWaiting);
        m_zeList.Add(effect);
        return effect;
    }

    /// <summary>Starts a score trail from <paramref name="formPos"/> to player <paramref name="p"/>, without a
    /// death burst of its own.</summary>
    public void AddMoveEffect(Vec3 formPos, QXTestPlayer p, bool isLocal)
    {
        var effect = CreateEffect(isLocal);
        if (effect == null)
            return;
        effect.StartPos = formPos;
        effect.AddScoreToPlayer(p);
        m_zeList.Add(effect);
    }

    /// <summary>Shows a body-hit burst at <paramref name="pos"/>.</summary>
    public void AddDamageEffect(Vec3 pos, bool isLocal)
    {
        var effect = CreateEffect(isLocal);
        if (effect == null)
            return;
        effect.Damage(pos);
        m_zeList.Add(effect);
    }

    /// <summary>Leaves a bullet hole at world position <paramref name="pos"/>; it removes itself, so it is not listed.</summary>
    public void AddBulletHole(Vec3 pos, bool isLocal)
    {
        var hole = Create<QXBulletHole>(Choose(m_bulletHoleTemplate, m_bulletHoleTemplateOpp, isLocal));
        if (hole != null)
            hole.Transform.Position = pos;
    }

    /// <summary>The newest live kill effect of slot <paramref name="z"/>, or null.</summary>
    public QXZDeathEffect? GetEffectByZombieOwned(QXZombieSpawn z)
    {
        for (var i = m_zeList.Count - 1; i >= 0; i--)
        {
            var e = m_zeList[i];
            if (e.IsAlive() && e.Owned == z)
                return e;
        }
        return null;
    }

    // From the end, so removing the current entry is safe.
    protected override void OnFrame()
    {
        for (var i = m_zeList.Count - 1; i >= 0; i--)
        {
            var e = m_zeList[i];
            if (!e.IsAlive())
            {
                m_zeList.RemoveAt(i);
            }
            else if (!e.SceneObject.ActiveSelf)
            {
                m_zeList.RemoveAt(i);
                e.SceneObject.Destroy();
            }
        }
    }

    private QXZDeathEffect? CreateEffect(bool isLocal) => Create<QXZDeathEffect>(Choose(m_zDeathETemplate, m_zDeathETemplateOpp, isLocal));

    // An effect that cannot be made is skipped (the kill or shot it belongs to goes on), reported once per template.
    private T? Create<T>(string? template) where T : Component
    {
        if (template == null)
            return null;
        var effect = TemplateBuild.Root<T>(World, template, out var problem);
        if (effect == null)
        {
            if (_failedTemplates.Add(template))
                Log.Error($"[QXEffectHandler] effect template \"{template}\" cannot be built: {problem}; its effects are skipped.");
            return null;
        }
        effect.SceneObject.SetParent(SceneObject);
        return effect;
    }

    private static string? Choose(string? local, string? opp, bool isLocal) =>
        isLocal || string.IsNullOrEmpty(opp) ? NullIfEmpty(local) : opp;

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
