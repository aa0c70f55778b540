/*
 * Checks how animation tracks advance, complete, get replaced and are cleared. Most tests call
 * Spawn for a host with one skeleton in its world, start an animation from the TestRigs rig, and
 * let RunFor step frames that move the track on. The last two need no host and drive a
 * SkeletonAnimationState directly. Expected times follow from the rig: "Walk" lasts 1 s and "Hit"
 * 0.5 s.
 */
namespace Mortival.Engine.Tests.Skeleton;

public class SkeletonAnimationStateTests
{
    private const float Frame = 1f / 60;

    private static (HeadlessHost host, SkeletonAnimation skel) Spawn()
    {
        var host = new HeadlessHost();
        SkeletonAnimation skel = null!;
        host.Run(() =>
        {
            var obj = new SceneObject("zombie");
            skel = obj.AddComponent<SkeletonAnimation>();
            // The data is set before the object joins the world; the tests then use skel.State as
            // non-null straight away.
            skel.Data = TestRigs.Load();
            host.World.Add(obj);
        });
        return (host, skel);
    }

    [Fact]
    public void A_loop_keeps_playing_and_completes_at_the_end_of_every_pass()
    {
        var (host, skel) = Spawn();
        var entry = skel.SetAnimation("Walk", loop: true);
        var completions = 0;
        entry.Complete += _ => completions++;

        host.RunFor(0.9, Frame);
        Assert.False(entry.IsComplete);
        Assert.Equal(0, completions);

        host.RunFor(9.05, Frame);
        Assert.Same(entry, skel.State!.GetCurrent(0));
        Assert.True(entry.IsComplete);
        // The track has run 0.9 + 9.05 = 9.95 s, so passes ended at 1, 2, up to 9 s. IsComplete
        // stays true once the first pass is over.
        Assert.Equal(9, completions);
        Assert.Equal(9.95f, entry.TrackTime, 2);
        // Wrapped: 9.95 s into a 1 s loop shows 0.95 s, rotating the body by 0.95 * 90 degrees.
        Assert.Equal(0.95f, entry.AnimationTime, 2);
        Assert.Equal(85.5f, skel.Pose!.Bones[1].Rotation, 0);
    }

    [Fact]
    public void A_one_shot_completes_once_fires_once_and_holds_its_last_frame()
    {
        var (host, skel) = Spawn();
        var entry = skel.SetAnimation("Hit", loop: false);
        var fired = new List<SkeletonTrackEntry>();
        entry.Complete += fired.Add;

        host.RunFor(0.45, Frame);
        Assert.False(entry.IsComplete);
        Assert.Empty(fired);

        host.RunFor(0.1, Frame);
        Assert.True(entry.IsComplete);
        Assert.Equal([entry], fired);

        host.RunFor(2, Frame);
        Assert.Single(fired);
        // The track is about 2.55 s old by now, but a one-shot's animation time stops at its 0.5 s
        // duration and the entry stays current.
        Assert.Equal(0.5f, entry.AnimationTime);
        Assert.Same(entry, skel.State!.GetCurrent(0));
    }

    [Fact]
    public void A_complete_handler_can_start_the_next_animation()
    {
        var (host, skel) = Spawn();
        // The handler replaces the track while the state is still updating it, so the update has
        // to cope with that. "Hit" ends at 0.5 s, which leaves "Walk" about 0.1 s in at the check.
        skel.SetAnimation("Hit", loop: false).Complete += _ => skel.SetAnimation("Walk", loop: true);

        host.RunFor(0.6, Frame);

        var current = skel.State!.GetCurrent(0)!;
        Assert.Equal("Walk", current.AnimationName);
        Assert.True(current.Loop);
        Assert.False(current.IsComplete);
    }

    [Fact]
    public void Setting_an_animation_replaces_the_track_and_clearing_leaves_no_entry()
    {
        var (host, skel) = Spawn();
        var state = skel.State!;
        var walk = skel.SetAnimation("Walk", loop: true);
        host.RunFor(0.5, Frame);

        var hit = state.SetAnimation(0, "Hit", loop: false);
        Assert.NotSame(walk, hit);
        Assert.Same(hit, state.GetCurrent(0));
        Assert.Equal(0f, hit.TrackTime);

        state.ClearTracks();
        Assert.Null(state.GetCurrent(0));
        // Another run must neither bring an entry back nor keep the old pose: "Walk" had turned
        // the body about 45 degrees before.
        host.RunFor(0.5, Frame);
        Assert.Null(state.GetCurrent(0));
        // Without tracks the next apply is the setup pose.
        Assert.Equal(0f, skel.Pose!.Bones[1].Rotation);
        // Asking for a track that was never used gives null instead of throwing.
        Assert.Null(state.GetCurrent(3));
    }

    [Fact]
    public void Time_scale_speeds_up_and_zero_pauses()
    {
        var state = new SkeletonAnimationState(TestRigs.Load());
        var entry = state.SetAnimation(0, "Hit", loop: false);
        state.TimeScale = 2;
        state.Update(0.2f);
        Assert.Equal(0.4f, entry.TrackTime, 5);
        state.TimeScale = 0;
        // Ten seconds would finish the 0.5 s "Hit" many times over; scaled by zero they add
        // nothing.
        state.Update(10);
        Assert.Equal(0.4f, entry.TrackTime, 5);
        Assert.False(entry.IsComplete);
    }

    [Fact]
    public void An_unknown_animation_name_is_refused_with_the_names_the_rig_has()
    {
        var state = new SkeletonAnimationState(TestRigs.Load());
        // Names are case-sensitive: "walk" is not "Walk". The message lists the rig's names in
        // file order.
        var e = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "walk", loop: true));
        Assert.Contains("\"walk\"", e.Message);
        Assert.Contains("Walk, Hit", e.Message);
    }
}
