using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Registers the templates of the match (background, zombies, levels, the player, the effects) with a
/// client's world; every client registers the same ones, so networked creation by name finds them.
/// <paramref name="rig"/> gives the rig of a rig path (default: the shipped assets).</summary>
public static class MatchTemplates
{
    public static void Register(World world, Func<string, SkeletonData?>? rig = null)
    {
        BackgroundTemplate.Register(world);
        ZombieTemplates.Register(world, rig);
        LevelTemplates.Register(world);
        PlayerTemplates.Register(world);
        EffectTemplates.Register(world, rig);
    }
}
