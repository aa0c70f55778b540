/*
 * Checks which templates the effect handler picks for each side, which effect it returns for a
 * zombie slot, and how it prunes its list. Each test builds its own EffectScene and changes engine
 * objects inside Run callbacks on that scene's host. The state under test is m_zeList: kill,
 * damage and move effects enter it, bullet holes do not. Stepping the host drops entries whose
 * object was hidden or destroyed.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Effects;

public class EffectHandlerTests
{
    /// <summary>
    /// Only the second row gives the opponent's look. In the fourth the shot is also the
    /// opponent's, but both opponent templates are null, so the local names are expected.
    /// </summary>
    [Theory]
    [InlineData(true, true, EffectTemplates.DeathEffect, EffectTemplates.BulletHole)]
    [InlineData(false, true, EffectTemplates.DeathEffectOpp, EffectTemplates.BulletHoleOpp)]
    [InlineData(true, false, EffectTemplates.DeathEffect, EffectTemplates.BulletHole)]
    [InlineData(false, false, EffectTemplates.DeathEffect, EffectTemplates.BulletHole)]
    public void Look_is_the_local_one_unless_an_opponent_template_exists_and_the_shot_is_the_opponents(
        bool isLocal, bool opponentTemplates, string effectTemplate, string holeTemplate)
    {
        var scene = EffectScene.Create(opponentTemplates);
        var zombie = scene.Zombie();
        var kill = scene.Run(() => scene.Handler.AddZombieDeathEffect(zombie, Vec3.Zero, true, isLocal)!);
        scene.Run(() =>
        {
            scene.Handler.AddDamageEffect(Vec3.Zero, isLocal);
            scene.Handler.AddBulletHole(new Vec3(2, 3, -1), isLocal);
        });
        // Children stand in the order of the calls (kill, damage, hole), so the effect template is
        // expected twice before the hole's.
        var children = scene.Handler.SceneObject.Children;
        Assert.Equal([effectTemplate, effectTemplate, holeTemplate], children.Select(c => c.Name));
        Assert.Equal(kill.SceneObject, children[0]);
        Assert.Equal(new Vec3(2, 3, -1), children[2].Transform.Position);
        Assert.Equal(2, scene.Handler.m_zeList.Count);
    }

    [Fact]
    public void Effect_of_a_slot_is_its_newest_live_kill_effect()
    {
        var scene = EffectScene.Create();
        var a = scene.Zombie("SlotA");
        var b = scene.Zombie("SlotB");
        var older = scene.Kill(a, Vec3.Zero);
        var newer = scene.Kill(a, Vec3.Zero);
        // These two effects come after both kills, so a lookup that took the newest entry without
        // comparing owners would fail below.
        scene.Run(() => scene.Handler.AddDamageEffect(Vec3.Zero, true));
        scene.Run(() => scene.Handler.AddMoveEffect(Vec3.Zero, scene.Opponent(), true));

        scene.Run(() =>
        {
            Assert.Same(newer, scene.Handler.GetEffectByZombieOwned(a.Owned!));
            Assert.Null(scene.Handler.GetEffectByZombieOwned(b.Owned!));
        });

        // With the newer kill gone the lookup falls back to the older one, so a slot's second kill
        // must not replace its first.
        scene.Run(() => newer.SceneObject.DestroyNow());
        scene.Run(() => Assert.Same(older, scene.Handler.GetEffectByZombieOwned(a.Owned!)));
    }

    [Fact]
    public void Move_effect_starts_travelling_from_its_start_without_a_death_burst()
    {
        var scene = EffectScene.Create();
        var opp = scene.Opponent();
        scene.Run(() => scene.Handler.AddMoveEffect(new Vec3(3, 1, 0), opp, false));
        var effect = scene.Handler.m_zeList.Single();
        Assert.Equal(EffectTemplates.DeathEffectOpp, effect.Name);
        Assert.True(effect.m_moveEffectTriggered);
        Assert.Equal(new Vec3(3, 1, 0), effect.m_moveEffect!.Transform.Position);
        Assert.False(effect.m_deathEffect!.IsEmitting);
        Assert.Null(effect.Owned);
    }

    [Fact]
    public void Deactivated_and_vanished_effects_leave_the_list_on_the_next_frame()
    {
        var scene = EffectScene.Create();
        var zombie = scene.Zombie();
        var kept = scene.Kill(zombie, Vec3.Zero);
        var hidden = scene.Kill(zombie, Vec3.Zero);
        var vanished = scene.Kill(zombie, Vec3.Zero);
        scene.Run(() =>
        {
            hidden.SceneObject.SetActive(false);
            vanished.SceneObject.DestroyNow();
        });
        // One step is enough to prune both. The hidden effect was only deactivated, so its
        // destruction comes from this step.
        scene.Host.Step(0.02f);
        Assert.Equal([kept], scene.Handler.m_zeList);
        Assert.True(hidden.SceneObject.IsDestroyed);
    }
}
