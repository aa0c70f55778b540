/*
 * Steps a headless clock by fixed frame times to pin when bullet holes, self-destroying objects
 * and time-to-live objects disappear. Each test checks its object shortly before the deadline and
 * again at or after it, so both an early and a late removal fail. Self-destruction of networked
 * objects also depends on the client's role, which is tested with a solo room master and a client
 * without a room.
 */
using Mortival.Engine;
using Mortival.Testing;

namespace Mortival.Game.Tests.Effects;

public class TimerTests
{
    [Theory]
    [InlineData(1f, 1.35f + 1f)]
    [InlineData(0.5f, 1.35f + 0.5f)]
    public void Bullet_hole_pops_up_keeps_its_alpha_for_1_35_s_then_fades_one_unit_a_second(float alpha, float goneAt)
    {
        var scene = EffectScene.Create();
        const float dt = 1f / 60;
        var template = new Vec3(0.8f, 0.8f, 0.8f);
        QXBulletHole hole = null!;
        scene.Run(() =>
        {
            var obj = EffectTemplates.BuildBulletHole("Hole", "sprites/bullethole_local.png");
            obj.Transform.LocalScale = template;
            var renderer = obj.GetComponent<SpriteRenderer>()!;
            renderer.Color = Color.White.WithAlpha(alpha);
            hole = scene.Host.World.Add(obj).GetComponent<QXBulletHole>()!;
        });
        Assert.Equal(Vec3.Zero, hole.Transform.LocalScale);
        // Twelve frames of 1/60 s make 0.2 s, by which time the scale has grown from zero to the
        // template's 0.8.
        scene.Host.Step(dt, 12);
        Assert.Equal(template.X, hole.Transform.LocalScale.X, 2);

        // The 12 frames already run are subtracted, so the clock stands at 1.3 s, just before the
        // fade starts at 1.35 s.
        scene.Host.RunFor(1.3 - 12 * dt, dt);
        Assert.Equal(alpha, hole.m_renderer!.Color.A);
        scene.Host.RunFor(0.55, dt);
        // At 1.85 s the fade has run for 0.5 s, so alpha 1 is down to about 0.5. One decimal of
        // precision absorbs frame rounding.
        Assert.Equal(alpha - (1.3f + 0.55f - 1.35f), hole.m_renderer.Color.A, 1);

        scene.Host.RunFor(goneAt - 1.85f - 0.05f, dt);
        Assert.True(hole.SceneObject.IsAlive());
        scene.Host.RunFor(0.1, dt);
        Assert.True(hole.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The frame is 0.2 s divided by the step, rounded up: 0.03 s gives 0.18 s after six frames and
    /// 0.21 s after seven, hence 7.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 4)]
    [InlineData(1f / 60, 12)]
    [InlineData(0.03f, 7)]
    public void Self_destroy_removes_a_local_object_on_the_first_frame_at_or_after_0_2_s(float dt, int frame)
    {
        var host = new HeadlessHost();
        var obj = host.Run(() => host.World.Add(new SceneObject("Shell")));
        host.Run(() => obj.AddComponent<QXSelfDestroy>());
        host.Step(dt, frame - 1);
        Assert.True(obj.IsAlive());
        host.Step(dt);
        Assert.True(obj.IsDestroyed);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Self_destroy_of_a_network_created_object_is_left_to_the_master_client(bool master, bool destroyed)
    {
        // The master is alone in its room; the other is in none.
        var host = master ? GameClient.Solo().Host : new HeadlessHost();
        var obj = host.Run(() =>
        {
            var o = new SceneObject("Networked");
            var view = o.AddComponent<NetworkView>();
            view.ViewID = 1001;
            view.InstantiatedOverNetwork = true;
            o.AddComponent<QXSelfDestroy>();
            return host.World.Add(o);
        });
        // Two seconds is ten times the local delay of 0.2 s, so an object still alive was left
        // alone and is not merely late.
        host.RunFor(2, 0.02f);
        Assert.Equal(destroyed, obj.IsDestroyed);
    }

    [Fact]
    public void Time_to_live_hides_its_object_after_its_time_and_restarts_when_enabled_again()
    {
        var host = new HeadlessHost();
        var obj = host.Run(() =>
        {
            var o = new SceneObject("Flash");
            o.AddComponent<TimeToLive>().time = 0.5f;
            return host.World.Add(o);
        });
        host.RunFor(0.48, 0.02f);
        Assert.True(obj.ActiveSelf);
        host.Step(0.02f, 2);
        Assert.False(obj.ActiveSelf);

        host.Run(() => obj.SetActive(true));
        // Together with the 0.48 s before, this passes 0.5 s. The object stays active only because
        // enabling it restarted the count.
        host.RunFor(0.4, 0.02f);
        Assert.True(obj.ActiveSelf);
        host.RunFor(0.12, 0.02f);
        Assert.False(obj.ActiveSelf);
    }
}
