using System.Collections.Immutable;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The zombie templates: a <see cref="QXZombie"/> with a network view (its identity on the network is its
/// slot's), a skeleton playing "Walk", and the "HeadCollider" and "BodyCollider" markers carrying the hit areas
/// tagged "ZHead" and "ZBody".
/// </summary>
public static class ZombieTemplates
{
    public const string Walker01 = "ZombieWalker01";
    public const string Walker02 = "ZombieWalker02";
    public const string Stander01 = "ZombieStander01";

    /// <summary>Every zombie template, the names a level's slots may use.</summary>
    public static readonly ImmutableArray<string> Names = [Walker01, Walker02, Stander01];

    public const string Rig01 = "rigs/zombie1.json";
    public const string Rig02 = "rigs/zombie2.json";
    public const string Rig03 = "rigs/zombie3.json";

    /// <summary>A walker enters 10.5 units beyond the centre and leaves as far beyond on the other side.</summary>
    public const float MaxDistanceMove = 21f;

    /// <summary>Registers every zombie template with <paramref name="world"/>. <paramref name="rig"/> gives the
    /// rig of a rig path (default: the shipped assets).</summary>
    public static void Register(World world, Func<string, SkeletonData?>? rig = null)
    {
        rig ??= GameAssets.TryRig;
        world.RegisterTemplate(Walker01, () => Build(Walker01, QXZombie.ZType.WALK, rig(Rig01)));
        world.RegisterTemplate(Walker02, () => Build(Walker02, QXZombie.ZType.WALK, rig(Rig02)));
        world.RegisterTemplate(Stander01, () => Build(Stander01, QXZombie.ZType.NOT_MOVE, rig(Rig03)));
    }

    /// <summary>A zombie figure about 2.5 scene units tall standing on its origin (the rigs' feet): the head area
    /// round the head sprite, the body area over torso and legs.</summary>
    public static SceneObject Build(string name, QXZombie.ZType type, SkeletonData? rig)
    {
        var root = new SceneObject(name);
        var zombie = root.AddComponent<QXZombie>();
        zombie.m_zombieType = type;
        zombie.m_maxDistanceMove = MaxDistanceMove;
        root.AddComponent<NetworkView>();

        // The skeleton sits on the root so that the hit areas below rank by the zombie's drawing order.
        var skeleton = root.AddComponent<SkeletonAnimation>();
        skeleton.SortingLayer = 1;
        if (rig != null)
            skeleton.Initialize(rig, rig.FindAnimation("Walk") != null ? "Walk" : null, loop: true);

        // Body first, head last: where the two overlap the point query yields the head.
        var body = new SceneObject("BodyCollider", root);
        body.Transform.LocalPosition = new Vec3(0, 0.95f, 0);
        var bodyArea = body.AddComponent<BoxCollider2D>();
        bodyArea.Size = new Vec2(0.62f, 1.9f);
        bodyArea.Tag = QXZombie.ZBodyCollTag;
        var head = new SceneObject("HeadCollider", root);
        head.Transform.LocalPosition = new Vec3(0.04f, 2.12f, 0);
        var headArea = head.AddComponent<CircleCollider2D>();
        headArea.Radius = 0.31f;
        headArea.Tag = QXZombie.ZHeadCollTag;
        return root;
    }
}
