/*
 * Checks the effect shown when a zombie is killed or hit: its waiting circle, the trail to a
 * player's avatar, the end burst, the figure and the final clean-up. An EffectScene supplies host,
 * handler, zombie and opponent; tests create effects through the handler or Kill and step time by
 * hand. A kill waits with its circle until AddScoreToPlayer credits it, then the trail flies to
 * EndPos, the burst plays and the effect is destroyed. The handler's m_zeList holds live effects
 * and must be empty once they are gone.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Effects;

public class DeathEffectTests
{
    private static readonly Vec3 Head = new(1, 2, 0);
    private static readonly Vec3 Avatar = new(-6, 4, 0);

    /// <summary>
    /// Two frame rates show that the flight time depends on elapsed time and not on the number of
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void Credited_trail_reaches_the_avatar_in_about_0_73_s_then_bursts_once_and_is_destroyed(int fps)
    {
        var dt = 1f / fps;
        var scene = EffectScene.Create();
        var opp = scene.Opponent();
        var effect = scene.Kill(scene.Zombie(), Head);
        scene.Host.Step(dt, 10);
        scene.Run(() =>
        {
            // Until now the effect was waiting uncredited. Crediting it stops the death particles
            // and starts the trail towards EndPos.
            effect.EndPos = Avatar;
            effect.AddScoreToPlayer(opp);
        });
        Assert.False(effect.m_deathEffect!.IsEmitting);
        Assert.True(effect.m_moveEffect!.IsEmitting);

        var frames = 0;
        // The frame limit turns a trail that never arrives into a failed assertion instead of an
        // endless loop.
        while (!effect.m_endEffectTriggered && frames < 200)
        {
            scene.Host.Step(dt);
            frames++;
        }
        // The upper limit below is 0.74 + 2/60 = 0.773 s at 60 fps and 0.74 + 2/30 = 0.807 s at 30
        // fps.
        var arrival = frames * dt;
        // √3 − 1 ≈ 0.732 s when integrated finely; each frame's step, and the arrival noticed at the next frame, add a frame.
        Assert.InRange(arrival, 0.72f, 0.74f + 2 * dt);
        Assert.Equal(Avatar, effect.m_moveEffect.Transform.Position);
        Assert.Equal(Avatar, effect.m_endEffect!.Transform.Position);
        Assert.False(effect.m_moveEffect.IsEmitting);

        // The burst that ended the first loop counts as one; each later change from not emitting
        // to emitting would add another.
        var burstsStarted = 1;
        var wasEmitting = effect.m_endEffect.IsEmitting;
        var endAliveWhenDeactivated = true;
        while (effect.SceneObject.IsAlive() && frames < 400)
        {
            // Read before the step, because the step may deactivate the object. The value kept at
            // deactivation must be false: the burst's particles had already died out by then.
            var endAlive = effect.m_endEffect.IsAlive;
            scene.Host.Step(dt);
            frames++;
            if (!effect.SceneObject.ActiveSelf && endAliveWhenDeactivated)
                endAliveWhenDeactivated = endAlive;
            if (effect.m_endEffect.IsEmitting && !wasEmitting)
                burstsStarted++;
            wasEmitting = effect.m_endEffect.IsEmitting;
        }
        Assert.True(effect.SceneObject.IsDestroyed);
        Assert.Equal(1, burstsStarted);
        Assert.False(endAliveWhenDeactivated);
        Assert.True(frames * dt > arrival + 0.25f, "destroyed only after the end burst's particles lived out");
        Assert.Empty(scene.Handler.m_zeList);
    }

    [Fact]
    public void Waiting_circle_grows_to_its_size_spins_two_turns_a_second_and_shrinks_once_credited()
    {
        var scene = EffectScene.Create();
        var opp = scene.Opponent();
        var effect = scene.Kill(scene.Zombie(), Head, showWaiting: true);
        var circle = effect.m_waitingCircle!;
        var size = effect.m_circleOrgScale.X;
        Assert.True(size > 0);
        Assert.True(circle.SceneObject.ActiveSelf);
        Assert.Equal(0f, circle.LocalScale.X);
        Assert.Equal(Head, circle.Position);

        // One step of 0.02 s brings the circle to a quarter of its size. The 49 steps after it
        // complete one second, in which two turns add up to 720 degrees, not wrapped at 360.
        scene.Host.Step(0.02f);
        Assert.Equal(size * 0.25f, circle.LocalScale.X, 5);
        scene.Host.Step(0.02f, 49);
        Assert.Equal(size, circle.LocalScale.X, 3);
        Assert.Equal(720f, circle.LocalRotation, 1);

        // With the opponent present an unconfirmed kill keeps its circle.
        scene.Host.RunFor(5, 0.02f);
        Assert.True(circle.SceneObject.ActiveSelf);
        Assert.True(effect.m_deathEffect!.IsEmitting);

        scene.Run(() => effect.AddScoreToPlayer(opp));
        // 40 steps are 0.8 s, enough to shrink the circle below a thousandth of its size.
        scene.Host.Step(0.02f, 40);
        Assert.True(circle.LocalScale.X < size * 1e-3f);
    }

    [Fact]
    public void Kill_without_waiting_hides_the_circle()
    {
        var scene = EffectScene.Create();
        scene.Opponent();
        var effect = scene.Kill(scene.Zombie(), Head, showWaiting: false);
        scene.Host.Step(0.02f, 5);
        Assert.False(effect.m_waitingCircle!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Covers both ways of being gone: no opponent object at all, and one that is present but
    /// marked as disconnected.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Circle_gives_up_after_2_s_while_the_opponent_is_gone(bool opponentPresentButDisconnected)
    {
        var scene = EffectScene.Create();
        if (opponentPresentButDisconnected)
            scene.Opponent().IsDisconnect = true;
        var effect = scene.Kill(scene.Zombie(), Head);
        // Checked on both sides of the limit: at 1.9 s the circle still waits, at 2.1 s it has
        // given up.
        scene.Host.RunFor(1.9, 0.02f);
        Assert.True(effect.m_waitingCircle!.SceneObject.ActiveSelf);
        Assert.True(effect.m_deathEffect!.IsEmitting);

        scene.Host.RunFor(0.2, 0.02f);
        Assert.False(effect.m_waitingCircle.SceneObject.ActiveSelf);
        Assert.False(effect.m_deathEffect.IsEmitting);
        // Giving up ends only the circle and the particles; the effect itself stays alive and in
        // the handler's list.
        Assert.True(effect.SceneObject.IsAlive());
        Assert.Contains(effect, scene.Handler.m_zeList);
    }

    [Fact]
    public void Body_hit_burst_shows_a_half_size_figure_and_ends_when_figure_and_burst_are_over()
    {
        var scene = EffectScene.Create();
        scene.Opponent();
        QXZDeathEffect effect = null!;
        scene.Run(() =>
        {
            scene.Handler.AddDamageEffect(Head, true);
            // The handler adds new effects at the end of its list, so the last entry is the one
            // just made.
            effect = scene.Handler.m_zeList[^1];
        });
        Assert.True(effect.m_damage);
        Assert.Null(effect.Owned);
        Assert.Equal(effect.m_skelOrgScale * 0.5f, effect.m_skelEx!.Transform.LocalScale);
        Assert.Equal(Head, effect.m_skelEx.Transform.Position);
        Assert.True(effect.m_damageEffect!.IsEmitting);
        Assert.False(effect.m_waitingCircle!.SceneObject.ActiveSelf);

        // Still alive 0.1 s before the figure ends, and gone 0.2 s after it.
        scene.Host.RunFor(EffectScene.FigureSeconds - 0.1, 1f / 60);
        Assert.True(effect.SceneObject.IsAlive());
        scene.Host.RunFor(0.3, 1f / 60);
        Assert.True(effect.SceneObject.IsDestroyed);
        Assert.Empty(scene.Handler.m_zeList);
    }

    // A kill figure with one picture that fades out over its animation, as the shipped one does.
    private static readonly SkeletonData SkullFigure = SkeletonData.Parse("""
        {
          "bones": [ { "name": "root" } ],
          "slots": [ { "name": "skull", "bone": "root", "attachment": "skull",
                       "attachments": { "skull": { "texture": "sprites/kill_skull.png", "width": 128, "height": 128 } } } ],
          "animations": { "animation": { "duration": 0.8,
            "slots": { "skull": { "color": [ { "time": 0, "color": "#FFFFFFFF" }, { "time": 0.8, "color": "#FFFFFF00" } ] } } } }
        }
        """, "tests/skull-figure.json");

    /// <summary>
    /// Kills and body hits play the figure, a score trail does not. The trail case shows that an
    /// effect with an idle figure draws no skull at any time.
    /// </summary>
    [Theory]
    [InlineData("score trail", false)]
    [InlineData("kill", true)]
    [InlineData("body hit", true)]
    public void The_kill_figure_is_drawn_only_while_it_plays_never_in_its_rest_pose(string made, bool playsFigure)
    {
        var scene = EffectScene.Create(figure: SkullFigure);
        var opp = scene.Opponent();
        scene.Run(() =>
        {
            var camera = new SceneObject("Main Camera");
            camera.AddComponent<Camera>().OrthographicSize = 5f;
            scene.Host.World.Add(camera);
        });
        var zombie = scene.Zombie();
        scene.Run(() =>
        {
            switch (made)
            {
                case "score trail":
                    scene.Handler.AddMoveEffect(Head, opp, true);
                    break;
                case "kill":
                    scene.Handler.AddZombieDeathEffect(zombie, Head, true, true);
                    break;
                default:
                    scene.Handler.AddDamageEffect(Head, true);
                    break;
            }
        });

        scene.Host.Step(1f / 60);
        Assert.Equal(playsFigure ? 1 : 0, SkullsDrawn(scene));
        // Runs past the end of the animation, when the figure must vanish rather than return to
        // its rest pose.
        scene.Host.RunFor(EffectScene.FigureSeconds + 0.1);
        Assert.Equal(0, SkullsDrawn(scene));
    }

    /// <summary>
    /// Builds a fresh draw list for the current state and counts the commands using the skull
    /// texture. The figure has a single picture, so 1 means one figure drawn.
    /// </summary>
    private static int SkullsDrawn(EffectScene scene)
    {
        var list = new DrawList();
        scene.Run(() => list.Build(scene.Host.Context));
        return list.Commands.ToArray().Count(c => c.Texture == "sprites/kill_skull.png");
    }
}
