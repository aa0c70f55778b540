using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// One zombie: a local object that each client creates for itself from the same slot at the same match moment.
/// A walking zombie's local position is a pure function of the playing time, so both copies agree without any
/// position traffic. Its state (normal, hit, dead) selects its animation.
/// </summary>
public class QXZombie : Component
{
    public enum ZType
    {
        NOT_MOVE = 0,
        WALK = 1,
        COUNT = 2,
    }

    public enum ZSTATE
    {
        NORMAL = 0,
        DAMAGE = 1,
        DEATH = 2,
    }

    public const string ZHeadCollTag = "ZHead";
    public const string ZBodyCollTag = "ZBody";

    public ZType m_zombieType = ZType.WALK;
    public Direction m_direction;
    public float m_scaleRate;
    public float m_speed;
    public Vec3 m_velocity;
    public Transform? m_headMarker;
    public Transform? m_bodyMarker;
    public float m_maxDistanceMove = 20f;
    public float m_timeToHideStandZombie = 3f;
    public QXZombieSpawn? m_owned;
    public SkeletonAnimation? m_skel;
    public ZSTATE m_zState = ZSTATE.NORMAL;
    public QXTestLevelOnline? m_levelBuild;

    public Transform? HeadMarker => m_headMarker;
    public Transform? BodyMarker => m_bodyMarker;

    public QXZombieSpawn? Owned
    {
        get => m_owned;
        set => m_owned = value;
    }

    private QXTestLevelOnline? LevelBuild => m_levelBuild;

    protected override void OnCreate()
    {
        m_skel = SceneObject.GetComponentInChildren<SkeletonAnimation>(includeInactive: true);
        m_headMarker = QXHelper.FindChildRecursive<Collider2D>(SceneObject, "HeadCollider")?.Transform;
        m_bodyMarker = QXHelper.FindChildRecursive<Collider2D>(SceneObject, "BodyCollider")?.Transform;
    }

    /// <summary>Draws lower zombies in front of higher ones; runs before the first frame, once placed.</summary>
    protected override void OnStart()
    {
        if (m_skel != null)
            m_skel.SortingOrder = (int)(-10f * Transform.Position.Y);
    }

    /// <summary>Called once by the level right after the zombie is placed in its slot.</summary>
    public void SetUp(Direction dir, float speed, float scaleFactor, float timeToHide)
    {
        m_direction = dir;
        m_speed = speed;
        m_timeToHideStandZombie = timeToHide;
        switch (dir)
        {
            case Direction.left: m_velocity = new Vec3(-speed, 0, 0); break;
            case Direction.right: m_velocity = new Vec3(speed, 0, 0); break;
            case Direction.up: m_velocity = new Vec3(0, speed, 0); break;
            case Direction.down: m_velocity = new Vec3(0, -speed, 0); break;
            case Direction.stay: m_velocity = Vec3.Zero; break;
        }
        var scale = Transform.LocalScale;
        if (m_zombieType == ZType.WALK && m_direction == Direction.left)
            scale.X = -scale.X;
        Transform.LocalScale = scale * scaleFactor;
    }

    /// <summary>The locked-step update, called through the owning slot.</summary>
    public void OnUpdate(float playingTime, float deltaTime)
    {
        if (m_zombieType != ZType.WALK || m_owned == null)
            return;
        Transform.LocalPosition = m_velocity * (playingTime - m_owned.m_timer);
    }

    public void Death() => SetZState(ZSTATE.DEATH);

    public void TakeDamage() => SetZState(ZSTATE.DAMAGE);

    public bool IsDeath() => m_zState == ZSTATE.DEATH;

    /// <summary>Leaves its slot and destroys its object at the end of the frame.</summary>
    public void SelfDestroy()
    {
        m_owned = null;
        SceneObject.Destroy();
    }

    /// <summary>The head-hit test: the whole tag, case-sensitive.</summary>
    public static bool IsMortival(string? s) => string.Equals(s, ZHeadCollTag, StringComparison.Ordinal);

    /// <summary>The body-hit test: the whole tag, case-sensitive.</summary>
    public static bool IsBodyShot(string? s) => string.Equals(s, ZBodyCollTag, StringComparison.Ordinal);

    private void SetZState(ZSTATE state)
    {
        if (state == m_zState)
            return;
        if (m_skel?.State != null)
        {
            switch (state)
            {
                case ZSTATE.DAMAGE: PlayAnimation("Shot01", false); break;
                case ZSTATE.DEATH: PlayAnimation("died", false); break;
                case ZSTATE.NORMAL: PlayAnimation("Walk", true); break;
            }
        }
        m_zState = state;
    }

    private void PlayAnimation(string name, bool loop)
    {
        if (m_skel!.Data!.FindAnimation(name) != null)
            m_skel.SetAnimation(name, loop);
        else
            Log.Warning($"[QXZombie] rig \"{m_skel.Data.Name}\" of \"{Name}\" has no animation \"{name}\"");
    }

    /// <summary>The per-frame step: animation states, then the range and visible-time rules.</summary>
    protected override void OnFrame()
    {
        if (m_zState == ZSTATE.DEATH)
        {
            if (!QXHelper.IsSkelAnimationRunning(m_skel))
                SceneObject.SetActive(false);
        }
        else if (m_zState == ZSTATE.DAMAGE)
        {
            if (!QXHelper.IsSkelAnimationRunning(m_skel))
                SetZState(ZSTATE.NORMAL);
        }
        switch (m_zombieType)
        {
            case ZType.WALK:
                var x = Transform.LocalPosition.X;
                if (x < -m_maxDistanceMove || x > m_maxDistanceMove)
                    SelfDestroy();
                break;
            case ZType.NOT_MOVE:
                m_timeToHideStandZombie -= Time.DeltaTime;
                if (m_timeToHideStandZombie <= 0)
                    SelfDestroy();
                break;
        }
    }
}
