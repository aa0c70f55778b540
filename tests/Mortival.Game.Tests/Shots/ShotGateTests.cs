/*
 * Checks when QXShootHandler lets a shot through and what its point query accepts, using a single
 * client without an opponent. Solo() prepares the templates, and each test then spawns the player,
 * starts the match or adds targets as its case needs. World access goes through c.Run, so it
 * happens in that client's context.
 */
using Mortival.Engine;
using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Shots;

public class ShotGateTests
{
    public enum Gate { NotStarted, Finished, NoLocalPlayer }

    private static GameClient Solo() => GameClient.Solo(ZombieTestRig.Provider, templates: w =>
    {
        PlayerTemplates.Register(w);
        Effects.EffectScene.RegisterTemplates(w);
    });

    [Theory]
    [InlineData(Gate.NotStarted)]
    [InlineData(Gate.Finished)]
    [InlineData(Gate.NoLocalPlayer)]
    public void A_shot_outside_the_running_match_or_without_a_local_player_does_nothing(Gate gate)
    {
        var c = Solo();
        // Each gate breaks one condition only: NoLocalPlayer still starts the match, NotStarted
        // still has a player, and Finished has both but ends the match again.
        if (gate != Gate.NoLocalPlayer)
            c.Run(() => c.Net.Instantiate(PlayerTemplates.TestPlayer, new Vec3(3, 3, 0)));
        if (gate != Gate.NotStarted)
        {
            c.ReadyAt(5000);
            c.StepUntilStarted();
        }
        if (gate == Gate.Finished)
            c.Run(() => c.Clock.FinishGame(MatchResult.Draw));

        c.Run(() =>
        {
            var shooter = c.Caller.GetComponent<QXShootHandler>()!;
            shooter.Shoot();
            shooter.TouchShoot(new Vec3(100, 100, 0));
            // Both shots aim away from the origin, so either one getting through would move
            // m_lastPos off zero or add an effect child.
            Assert.Equal(Vec3.Zero, shooter.m_lastPos);
            Assert.Empty(c.Caller.m_effHandler!.SceneObject.Children);
        });
    }

    [Fact]
    public void In_the_running_match_a_miss_leaves_the_shooters_bullet_hole_at_the_crosshair()
    {
        var c = Solo();
        c.Run(() => c.Net.Instantiate(PlayerTemplates.TestPlayer, new Vec3(3, 3, 0)));
        c.ReadyAt(5000);
        c.StepUntilStarted();
        c.Run(() => c.Caller.GetComponent<QXShootHandler>()!.Shoot());
        var hole = c.Run(() => c.Caller.m_effHandler!.SceneObject.Children.Single());
        Assert.Equal(EffectTemplates.BulletHole, hole.Name);
        // Shoot aims at the local player's own position, so the hole lies at the spawn point (3,
        // 3, 0).
        Assert.Equal(new Vec3(3, 3, 0), hole.Transform.Position);
    }

    [Fact]
    public void The_point_query_names_only_hit_areas_of_zombies()
    {
        var c = Solo();
        var (zombieArea, looseArea) = c.Run(() =>
        {
            var zombie = ZombieTemplates.Build("Z", QXZombie.ZType.NOT_MOVE, ZombieTestRig.Data);
            zombie.Transform.LocalPosition = new Vec3(-3, -2, 0);
            c.Host.World.Add(zombie);
            var loose = c.Host.World.Create("Crate");
            loose.Transform.LocalPosition = new Vec3(4, 0, 0);
            // The crate has the head tag but no zombie above it, so the tag alone must not make it
            // a hit.
            loose.AddComponent<BoxCollider2D>().Tag = QXZombie.ZHeadCollTag;
            return (zombie.FindChild("HeadCollider")!, loose);
        });
        c.Run(() =>
        {
            var shooter = c.Caller.GetComponent<QXShootHandler>()!;
            Assert.Same(zombieArea, shooter.ShootZombie(zombieArea.Transform.Position.XY));
            Assert.Null(shooter.ShootZombie(looseArea.Transform.Position.XY));
            Assert.Null(shooter.ShootZombie(new Vec2(0, 4)));
        });
    }
}
