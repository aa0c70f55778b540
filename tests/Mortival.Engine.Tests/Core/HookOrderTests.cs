/*
 * Pins down when components receive their lifecycle hooks and when scenes change over. The hook
 * tests attach a Recorder, which writes each hook into a list, and compare that list after
 * host.Run and after host.Step, which separates what happens at once from what waits for a frame.
 * The last test registers two scenes and follows which objects outlive a change between them.
 */
using Mortival.Engine;

namespace Mortival.Engine.Tests.Core;

public class HookOrderTests
{
    [Fact]
    public void Hooks_run_in_lifecycle_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        Recorder rec = null!;
        SceneObject obj = null!;
        host.Run(() =>
        {
            obj = new SceneObject("a");
            rec = obj.AddComponent<Recorder>();
            // Set before the object joins the world, because joining runs the first hooks and they
            // must land in this list.
            rec.Journal = journal;
            host.World.Add(obj);
        });
        Assert.Equal(["r.create", "r.enable"], journal);

        // One frame of 0.02 s is exactly one fixed step; start comes once, ahead of it.
        host.Step(0.02f);
        Assert.Equal(["r.create", "r.enable", "r.start", "r.fixed", "r.frame"], journal);

        journal.Clear();
        host.Run(() => obj.Destroy());
        // Destroy only marks the object. It still gets a whole frame of hooks before disable and
        // destroy run.
        Assert.Empty(journal);
        Assert.False(obj.IsDestroyed);
        host.Step(0.02f);
        Assert.Equal(["r.fixed", "r.frame", "r.disable", "r.destroy"], journal);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(host.World.Roots);
    }

    [Fact]
    public void Inactive_parent_defers_creation_and_activation_toggles_enable_and_disable()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        SceneObject parent = null!;
        host.Run(() =>
        {
            parent = new SceneObject("parent");
            // The child stays active itself, but an inactive parent holds back even its create
            // hook.
            parent.SetActive(false);
            var child = new SceneObject("child", parent);
            child.AddComponent<Recorder>().Journal = journal;
            host.World.Add(parent);
        });
        host.Step(0.02f);
        Assert.Empty(journal);

        host.Run(() => parent.SetActive(true));
        // Activation runs create and enable at once, while start waits for a step.
        Assert.Equal(["r.create", "r.enable"], journal);
        host.Run(() => parent.SetActive(false));
        Assert.Equal(["r.create", "r.enable", "r.disable"], journal);
        host.Step(0.02f);
        Assert.Equal(3, journal.Count);
        host.Run(() => parent.SetActive(true));
        host.Step(0.02f);
        // Enable repeats with each activation but create does not. Start appears only now because
        // the component was inactive during both earlier steps.
        Assert.Equal(["r.create", "r.enable", "r.disable", "r.enable", "r.start", "r.fixed", "r.frame"], journal);
    }

    /// <summary>
    /// The fixed step is 0.02 s: ten frames of 0.01 give 0.1 s and 5 steps, four frames of 0.05
    /// give 0.2 s and 10 steps.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.01f, 10, 5)]
    [InlineData(0.05f, 4, 10)]
    public void Fixed_steps_follow_the_accumulated_frame_time(float frame, int frames, int expectedFixed)
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        host.Run(() =>
        {
            var o = new SceneObject("a");
            o.AddComponent<Recorder>().Journal = journal;
            host.World.Add(o);
        });
        var fixedPerFrame = new List<int>();
        for (var i = 0; i < frames; i++)
        {
            var before = journal.Count(j => j == "r.fixed");
            host.Step(frame);
            fixedPerFrame.Add(journal.Count(j => j == "r.fixed") - before);
        }
        Assert.Equal(expectedFixed, journal.Count(j => j == "r.fixed"));
        // Time left over is carried to the next frame, so a step falls in every second one. The
        // exact float comparison holds because both sides are the same literal.
        if (frame == 0.01f)
            Assert.Equal([0, 1, 0, 1, 0, 1, 0, 1, 0, 1], fixedPerFrame);
    }

    [Fact]
    public void Scene_load_keeps_survivors_and_unknown_names_are_named_in_the_error()
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("A", w => w.Create("fromA"));
        host.World.RegisterScene("B", w => w.Create("fromB"));
        host.Run(() =>
        {
            host.World.LoadScene("A");
            host.World.Create("keeper").MarkSurvivor();
            // Takes effect in the next frame, which is why the object of scene A is still found
            // right after this block.
            host.World.LoadSceneInBackground("B");
        });
        Assert.NotNull(host.World.FindObject("fromA"));
        host.Step(0.016f);
        Assert.Null(host.World.FindObject("fromA"));
        Assert.NotNull(host.World.FindObject("fromB"));
        Assert.NotNull(host.World.FindObject("keeper"));

        // The message names the scene asked for and also a registered one, so a mistyped name is
        // easy to spot.
        var sceneError = Assert.Throws<KeyNotFoundException>(() => host.Run(() => host.World.LoadScene("Nope")));
        Assert.Contains("\"Nope\"", sceneError.Message);
        Assert.Contains("\"A\"", sceneError.Message);
        var templateError = Assert.Throws<KeyNotFoundException>(() => host.Run(() => host.World.Instantiate("Ghost", Vec3.Zero)));
        Assert.Contains("\"Ghost\"", templateError.Message);
    }
}
