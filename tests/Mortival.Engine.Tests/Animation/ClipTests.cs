/*
 * Checks the arithmetic of curves first, then the playing of clips on a small scene. Time moves
 * only when a test calls host.Step with a frame length, so poses and event frames can be worked
 * out by hand. The playback tests build a root with a player and a child named Panel, which curves
 * address by that name. Scene and player are changed inside host.Run, and the results are read
 * after it or after a step.
 */
namespace Mortival.Engine.Tests.Animation;

public class ClipTests
{
    /// <summary>
    /// The keys are 0, 10 and 20 at times 0, 1 and 2, and the row's mode sits on the first key, so
    /// it shapes only the first segment. Smooth is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 =
    /// 0.15625, times 10 is 1.5625. Outside the keys the nearest end value holds.
    /// </summary>
    [Theory]
    [InlineData(Interpolation.Linear, 0.5f, 5f)]
    [InlineData(Interpolation.Linear, 0.25f, 2.5f)]
    [InlineData(Interpolation.Step, 0.99f, 0f)]
    [InlineData(Interpolation.Smooth, 0.25f, 1.5625f)]
    [InlineData(Interpolation.Smooth, 0.5f, 5f)]
    [InlineData(Interpolation.Linear, -1f, 0f)]  // before the first key
    [InlineData(Interpolation.Linear, 3f, 20f)]  // after the last key
    [InlineData(Interpolation.Step, 1f, 10f)]    // exactly on a key
    public void Curves_interpolate_between_keys(Interpolation first, float time, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0, 0, first), new Keyframe(1, 10), new Keyframe(2, 20));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    private static (HeadlessHost host, AnimationPlayer player, SceneObject panel) Player()
    {
        var host = new HeadlessHost();
        // Assigned inside the callback below, which has run by the time host.Run returns; the
        // null! only satisfies the compiler until then.
        AnimationPlayer player = null!;
        SceneObject panel = null!;
        host.Run(() =>
        {
            var root = host.World.Create("popup");
            panel = new SceneObject("Panel", root);
            panel.AddComponent<GroupOpacity>();
            player = root.AddComponent<AnimationPlayer>();
        });
        return (host, player, panel);
    }

    [Fact]
    public void A_clip_played_once_poses_its_targets_runs_its_events_once_and_stops_at_its_end()
    {
        var (host, player, panel) = Player();
        var fired = new List<string>();
        var clip = new AnimationClip("hide")
            .AddCurve("Panel", ClipProperty.Opacity, new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.1f, 0)))
            .AddCurve("Panel", ClipProperty.Scale, new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.1f, 0.5f)))
            .AddEvent(0, () => fired.Add($"start@{host.Time.FrameCount}"))
            .AddEvent(0.1f, () => fired.Add($"end@{host.Time.FrameCount}"));
        player.OnEvent.AddListener(e => fired.Add($"listener {e.Time}"));
        host.Run(() =>
        {
            player.AddClip(clip);
            player.Play("hide");
        });
        Assert.True(player.IsPlaying);
        Assert.Equal(1f, panel.GetComponent<GroupOpacity>()!.Alpha);

        host.Step(0.04f); // frame 1: 0.04 s
        // 0.04 of 0.1 s is 40 % of the clip: opacity is 1 - 0.4 = 0.6 and scale is 1 - 0.5 x 0.4 =
        // 0.8.
        Assert.Equal(0.6f, panel.GetComponent<GroupOpacity>()!.Alpha, 4);
        Assert.Equal(0.8f, panel.Transform.LocalScale.X, 4);
        Assert.Equal(0.4f, player.NormalizedTime, 4);
        // The two frames reach 0.08 and 0.12 s. The pose still ends exactly on the last key,
        // although the frame overshoots it.
        host.Step(0.04f, 2); // frame 3 passes the end
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, panel.GetComponent<GroupOpacity>()!.Alpha);
        // The event at time 0 waits for the first frame instead of running inside Play, or it
        // would read start@0. An event's own action comes before the player's listeners.
        Assert.Equal(["start@1", "listener 0", "end@3", "listener 0.1"], fired);
        host.Step(0.04f, 3);
        Assert.Equal(4, fired.Count);

        var e = Assert.Throws<KeyNotFoundException>(() => host.Run(() => player.Play("show")));
        Assert.Contains("\"show\"", e.Message);
        Assert.Contains("\"hide\"", e.Message);
    }

    [Fact]
    public void A_looping_clip_wraps_and_runs_its_events_every_lap_at_its_speed()
    {
        var (host, player, panel) = Player();
        var laps = 0;
        var clip = new AnimationClip("spin") { Loop = true }
            .AddCurve("Panel", ClipProperty.Rotation, new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 360)))
            .AddEvent(1, () => laps++);
        host.Run(() =>
        {
            player.Speed = 2;
            player.Play(clip);
        });
        host.Step(0.1f, 5); // 5 frames x 0.1 s x speed 2 = 1 lap
        Assert.Equal(1, laps);
        Assert.True(player.IsPlaying);
        host.Step(0.1f);
        // The sixth frame lies 0.2 into the second lap, and 0.2 x 360 = 72.
        Assert.Equal(72f, panel.Transform.LocalRotation, 3);
        // 1.5 s at speed 2 moves the clip from 0.2 to 3.2, past the ends at 1, 2 and 3, so three
        // more events take the count from 1 to 4.
        host.Step(1.5f); // one frame passes the end three times
        Assert.Equal(4, laps);
    }

    [Fact]
    public void An_event_that_plays_another_clip_replaces_the_first_so_its_later_events_never_come()
    {
        var (host, player, _) = Player();
        var show = new AnimationClip("show").AddCurve(ClipProperty.ScaleX, new Keyframe(0, 0), new Keyframe(1, 1));
        var hideEnd = 0;
        var hide = new AnimationClip("hide").AddCurve(ClipProperty.ScaleX, new Keyframe(0, 1), new Keyframe(0.5f, 0));
        // The name is looked up when the event runs, so "show" need not be registered yet at this
        // point.
        hide.AddEvent(0.1f, () => player.Play("show"));
        hide.AddEvent(hide.Length, () => hideEnd++);
        host.Run(() =>
        {
            player.AddClip(show);
            player.AddClip(hide);
            player.Play("hide");
        });
        // The first frame reaches 0.2 and runs the event at 0.1. One second in all would carry
        // "hide" past its end at 0.5, so a count of zero shows it was dropped, while "show",
        // started later and 1 s long, is still running.
        host.Step(0.2f, 5);
        Assert.Equal(0, hideEnd);
        Assert.True(player.IsPlayingClip("show"));
    }
}
