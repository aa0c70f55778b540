using Mortival.Engine;

namespace Mortival.Game;

/// <summary>One death, damage or score-trail effect.</summary>
public class QXZDeathEffect : Component
{
    // m_skelEx (skeletal animation) and the particle systems m_bloodEffect, m_deathEffect, m_moveEffect,
    // m_endEffect, m_damageEffect land with the skeleton and particle runtimes.
    public Transform? m_waitingCircle;
    public Vec3 m_skelOrgScale;
    public Vec3 m_circleOrgScale;
    public bool m_endEffectTriggered;
    public bool m_moveEffectTriggered;
    public Vec3 m_startPos;
    public Vec3 m_endPos;
    public float m_movementFactor;
    public float m_movementSpeedFactor = 1f;
    public QXZombieSpawn? m_zOwned;
    public bool m_damage;
    public float m_timeForWaitingCircle = 2f;

    public Vec3 StartPos
    {
        get => m_startPos;
        set => m_startPos = value;
    }

    public Vec3 EndPos
    {
        get => m_endPos;
        set => m_endPos = value;
    }

    public QXZombieSpawn? Owned => m_zOwned;

    public void Death(QXZombie zombie, Vec3 startPos, bool showWaiting)
    {
    }

    public void Damage(Vec3 startPos)
    {
    }

    public void AddScoreToPlayer(QXTestPlayer p)
    {
    }

    public void ResetMe()
    {
    }
}
