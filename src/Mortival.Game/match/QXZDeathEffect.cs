using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// One kill, body-hit or score-trail effect. A kill waits at the zombie's head (death burst, spinning circle)
/// until its point is credited, then flies as a trail to the scoring player's avatar, bursts there and
/// deactivates itself; the effect handler then destroys it. All timing is frame time (visual only).
/// </summary>
public class QXZDeathEffect : Component
{
    private const string FigureAnimation = "animation";
    private const float CircleGrowRate = 0.25f;
    private const float CircleTurnSpeed = 720f;
    private const float MaxTrailSpeed = 3f;
    private const float CircleGiveUpTime = 2f;

    public SkeletonAnimation? m_skelEx;
    public ParticleSystem? m_bloodEffect;
    public ParticleSystem? m_deathEffect;
    public ParticleSystem? m_moveEffect;
    public ParticleSystem? m_endEffect;
    public ParticleSystem? m_damageEffect;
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
    public float m_timeForWaitingCircle = CircleGiveUpTime;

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

    /// <summary>The spawn slot of the killed zombie; only effects made by <see cref="Death"/> have one.</summary>
    public QXZombieSpawn? Owned => m_zOwned;

    /// <summary>Runs when the effect joins the world: keeps the template's sizes of the circle and the figure.</summary>
    protected override void OnCreate()
    {
        if (m_waitingCircle != null)
            m_circleOrgScale = m_waitingCircle.LocalScale;
        if (m_skelEx != null)
        {
            m_skelOrgScale = m_skelEx.Transform.LocalScale;
            // Unplayed, the figure would stand in its rest pose where the effect was made (a score trail never
            // plays it); it shows once it plays, and its animation ends transparent.
            m_skelEx.Visible = false;
        }
    }

    /// <summary>Starts the kill effect at the zombie's head: burst, blood, and (with <paramref name="showWaiting"/>)
    /// the waiting circle, until <see cref="AddScoreToPlayer"/> sends it on.</summary>
    public void Death(QXZombie zombie, Vec3 startPos, bool showWaiting)
    {
        m_startPos = startPos;
        Place(m_skelEx?.Transform, startPos);
        Place(m_deathEffect?.Transform, startPos);
        Place(m_moveEffect?.Transform, startPos);
        Place(m_endEffect?.Transform, startPos);
        Place(m_bloodEffect?.Transform, startPos);

        PlayFigure();
        m_bloodEffect?.Play();
        if (m_skelEx != null)
        {
            m_skelEx.Transform.LocalScale = m_skelOrgScale;
            m_skelEx.Transform.LocalRotation = RandomAngle();
        }

        m_deathEffect?.Play();
        m_moveEffect?.Clear();
        m_endEffect?.Clear();

        m_endEffectTriggered = m_moveEffectTriggered = false;
        m_zOwned = zombie.Owned;
        m_damage = false;
        m_movementSpeedFactor = 1f;

        if (m_waitingCircle != null)
        {
            m_waitingCircle.SceneObject.SetActive(showWaiting);
            m_waitingCircle.LocalScale = Vec3.Zero;
            m_waitingCircle.Position = startPos;
        }
    }

    /// <summary>Starts the small body-hit burst at <paramref name="startPos"/>; the effect ends itself when it is over.</summary>
    public void Damage(Vec3 startPos)
    {
        m_startPos = startPos;
        m_damage = true;
        Place(m_bloodEffect?.Transform, startPos);

        PlayFigure();
        m_bloodEffect?.Play();

        if (m_skelEx != null)
        {
            m_skelEx.Transform.LocalScale = m_skelOrgScale * 0.5f;
            m_skelEx.Transform.LocalRotation = RandomAngle();
            m_skelEx.Transform.Position = startPos;
        }

        if (m_damageEffect != null)
        {
            m_damageEffect.Transform.Position = startPos;
            m_damageEffect.Play();
        }

        m_waitingCircle?.SceneObject.SetActive(false);
    }

    /// <summary>The kill's point reached player <paramref name="p"/>: the trail starts toward its avatar.</summary>
    public void AddScoreToPlayer(QXTestPlayer p)
    {
        m_deathEffect?.Stop();
        if (m_moveEffect != null)
        {
            m_moveEffect.Transform.Position = m_startPos;
            m_moveEffect.Play();
        }

        // The avatar's centre on screen, in the world the trail flies through; without one the EndPos already set.
        if (p.UIInfo?.imgAvatar is { } avatar && Camera.Main is { } camera)
        {
            var world = camera.ScreenToWorld(avatar.RectTransform.GetScreenCenter());
            m_endPos = new Vec3(world.X, world.Y, m_endPos.Z);
        }

        m_movementFactor = 0f;
        m_movementSpeedFactor = 1f;
        m_endEffectTriggered = false;
        m_moveEffectTriggered = true;
    }

    /// <summary>Puts the effect back to its unplayed state. Nothing in the game calls it.</summary>
    public void ResetMe()
    {
        m_skelEx?.State?.ClearTracks();
        m_deathEffect?.Clear();
        m_moveEffect?.Clear();
        m_endEffect?.Clear();
        m_moveEffectTriggered = m_endEffectTriggered = false;
        m_damage = false;
        m_waitingCircle?.SceneObject.SetActive(false);
        if (m_skelEx != null)
            m_skelEx.Transform.LocalScale = m_skelOrgScale;
    }

    protected override void OnDisable()
    {
        m_skelEx?.State?.ClearTracks();
        m_deathEffect?.Clear();
        m_moveEffect?.Clear();
        m_endEffect?.Clear();
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (m_damage)
        {
            if (!QXHelper.IsSkelAnimationRunning(m_skelEx) && !IsAlive(m_damageEffect))
                SceneObject.SetActive(false);
        }
        else if (m_moveEffectTriggered)
        {
            Travel(dt);
        }

        if (m_waitingCircle != null && m_waitingCircle.SceneObject.ActiveInHierarchy)
        {
            var s = m_waitingCircle.LocalScale.X;
            var t = m_moveEffectTriggered || m_endEffectTriggered ? 0f : m_circleOrgScale.X;
            s += (t - s) * CircleGrowRate;
            m_waitingCircle.LocalScale = new Vec3(s, s, s);
            m_waitingCircle.LocalRotation += dt * CircleTurnSpeed;
        }

        var opp = QXNWGameManager.I.OppPlayer;
        if (!opp.IsAlive() || opp!.IsDisconnect)
        {
            m_timeForWaitingCircle -= dt;
            if (m_timeForWaitingCircle <= 0f)
            {
                m_timeForWaitingCircle = CircleGiveUpTime;
                m_deathEffect?.Stop();
                m_waitingCircle?.SceneObject.SetActive(false);
            }
        }
    }

    // The trail covers the way at a speed that starts at one way-length per second and grows by one per second,
    // up to three: about 0.73 s from credit to avatar.
    private void Travel(float dt)
    {
        if (m_movementFactor > 1f)
            m_movementFactor = 1f;
        var pos = m_startPos + (m_endPos - m_startPos) * m_movementFactor;
        Place(m_moveEffect?.Transform, pos);
        Place(m_endEffect?.Transform, pos);

        if (m_movementFactor == 1f)
        {
            if (!m_endEffectTriggered)
            {
                m_endEffectTriggered = true;
                m_moveEffect?.Stop();
                m_endEffect?.Play();
            }
            else if (!IsAlive(m_endEffect))
            {
                SceneObject.SetActive(false);
                return;
            }
        }

        m_movementFactor += dt * m_movementSpeedFactor;
        m_movementSpeedFactor = MathF.Min(m_movementSpeedFactor + dt, MaxTrailSpeed);
    }

    private void PlayFigure()
    {
        if (m_skelEx?.State == null)
            return;
        m_skelEx.Visible = true;
        m_skelEx.SetAnimation(FigureAnimation, false);
    }

    private float RandomAngle() => Context.Random.NextSingle() * 360f;

    private static bool IsAlive(ParticleSystem? ps) => ps != null && ps.IsAlive;

    private static void Place(Transform? t, Vec3 pos)
    {
        if (t != null)
            t.Position = pos;
    }
}
