using Mortival.Engine;
using Mortival.Game.Tests.Match.Support;

namespace Mortival.Game.Tests.Shots;

/// <summary>A standing zombie that stays for the whole test, with an extra hit area "Arm" tagged neither head
/// nor body, placed beside the body.</summary>
internal static class ShotTargets
{
    public const string Zombie = "ShotTarget";
    public const string OtherTag = "ZArm";
    public static readonly Vec3 ArmOffset = new(1.2f, 0.8f, 0);

    public static readonly LevelTemplates.Entry Slot = new(0f, 1, Zombie, 0f, Direction.stay, TimeToHide: 1000f);

    public static void Register(World world) => world.RegisterTemplate(Zombie, () =>
    {
        var root = ZombieTemplates.Build(Zombie, QXZombie.ZType.NOT_MOVE, ZombieTestRig.Data);
        var arm = new SceneObject("Arm", root);
        arm.Transform.LocalPosition = ArmOffset;
        var area = arm.AddComponent<BoxCollider2D>();
        area.Size = new Vec2(0.6f, 0.3f);
        area.Tag = OtherTag;
        return root;
    });
}
