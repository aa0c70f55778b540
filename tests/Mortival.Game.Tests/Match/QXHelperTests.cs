/*
 * Checks when QXHelper.IsSkelAnimationRunning reports a skeleton as playing. Each test gets a
 * skeleton from Spawn on a fresh headless host, starts or clears an animation, lets frames pass
 * with RunFor and asks the helper again.
 */
using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Game.Tests.Match;

public class QXHelperTests
{
    /// <summary>
    /// The durations, in seconds, fix the times the tests run for: 1 for the looping Walk, 0.5 for
    /// the one-shot died.
    /// </summary>
    private const string Rig = """
        {
          "bones": [ { "name": "root" } ],
          "animations": {
            "Walk": { "duration": 1 },
            "died": { "duration": 0.5 }
          }
        }
        """;

    private static (HeadlessHost host, SkeletonAnimation skel) Spawn(bool withRig = true)
    {
        var host = new HeadlessHost();
        SkeletonAnimation skel = null!;
        host.Run(() =>
        {
            var obj = new SceneObject("zombie");
            skel = obj.AddComponent<SkeletonAnimation>();
            if (withRig)
                skel.Data = SkeletonData.Parse(Rig, "rigs/test.json");
            host.World.Add(obj);
        });
        return (host, skel);
    }

    [Fact]
    public void No_skeleton_no_state_or_no_track_is_not_running()
    {
        Assert.False(QXHelper.IsSkelAnimationRunning(null));
        Assert.False(QXHelper.IsSkelAnimationRunning(Spawn(withRig: false).skel));
        var (_, skel) = Spawn();
        Assert.False(QXHelper.IsSkelAnimationRunning(skel));
    }

    [Fact]
    public void A_looping_animation_runs_for_ever()
    {
        var (host, skel) = Spawn();
        skel.SetAnimation("Walk", loop: true);
        // Thirty seconds take the one-second loop through many passes, so IsComplete is already
        // true; completion alone must not count as stopped.
        host.RunFor(30, 1f / 30);
        Assert.True(skel.State!.GetCurrent(0)!.IsComplete);
        Assert.True(QXHelper.IsSkelAnimationRunning(skel));
    }

    [Fact]
    public void A_one_shot_runs_until_it_has_played_through_and_a_cleared_track_is_not_running()
    {
        var (host, skel) = Spawn();
        skel.SetAnimation("died", loop: false);
        // 0.45 s is just short of the 0.5 s duration; the 0.1 s added below brings it to 0.55 s,
        // past the end.
        host.RunFor(0.45, 1f / 60);
        Assert.True(QXHelper.IsSkelAnimationRunning(skel));
        host.RunFor(0.1, 1f / 60);
        Assert.False(QXHelper.IsSkelAnimationRunning(skel));

        skel.SetAnimation("died", loop: false);
        Assert.True(QXHelper.IsSkelAnimationRunning(skel));
        skel.State!.ClearTracks();
        Assert.False(QXHelper.IsSkelAnimationRunning(skel));
    }
}
