/*
 * Checks routines, which are iterators owned by a component and resumed by the host's frames. The
 * iterators log a word with the current frame number at each stage, so the lists show both the
 * order and the frame of every resumption. Tests start them inside host.Run, advance time with
 * host.Step and then compare the logs. Stopping a routine or deactivating its owner must leave its
 * log as it was.
 */
using System.Collections;
using Mortival.Engine;

namespace Mortival.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; routines need a component to belong to.
    /// </summary>
    private sealed class Owner : Component;

    private static (HeadlessHost host, Owner owner) Setup()
    {
        var host = new HeadlessHost();
        Owner owner = null!;
        host.Run(() =>
        {
            var o = new SceneObject("owner");
            owner = o.AddComponent<Owner>();
            host.World.Add(o);
        });
        return (host, owner);
    }

    /// <summary>
    /// Passes through three kinds of wait in turn: the next frame, a span of time and the end of
    /// the frame.
    /// </summary>
    private static IEnumerator Steps(List<string> log, HeadlessHost host)
    {
        log.Add($"begin@{host.Time.FrameCount}");
        yield return null;
        log.Add($"frame@{host.Time.FrameCount}");
        yield return Wait.Seconds(0.1f);
        log.Add($"seconds@{host.Time.FrameCount}");
        yield return Wait.EndOfFrame;
        log.Add($"eof@{host.Time.FrameCount}");
    }

    [Fact]
    public void Waits_resume_at_the_right_frames()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        host.Run(() => owner.StartRoutine(Steps(log, host)));
        // Starting a routine runs it up to its first yield at once, still in frame 0.
        Assert.Equal(["begin@0"], log);
        host.Step(0.05f); // frame 1
        Assert.Equal(["begin@0", "frame@1"], log);
        host.Step(0.05f); // frame 2: 0.05 of 0.1 s
        Assert.Equal(2, log.Count);
        host.Step(0.05f); // frame 3: 0.1 s reached, then end of the same frame
        Assert.Equal(["begin@0", "frame@1", "seconds@3", "eof@3"], log);
    }

    [Fact]
    public void Stopped_routines_and_routines_of_deactivated_owners_never_resume()
    {
        var (host, owner) = Setup();
        var a = new List<string>();
        var b = new List<string>();
        Routine first = null!;
        host.Run(() =>
        {
            first = owner.StartRoutine(Steps(a, host));
            owner.StartRoutine(Steps(b, host));
            owner.StopRoutine(first);
        });
        host.Step(0.05f);
        Assert.Equal(["begin@0"], a);
        // The second routine has logged frame 1 and now waits for its 0.1 s.
        Assert.Equal(2, b.Count);
        host.Run(() => owner.SceneObject.SetActive(false));
        // 0.6 s is far more than the remaining wait, so the unchanged log comes from the
        // deactivation and not from a lack of time.
        host.Step(0.2f, 3);
        Assert.Equal(2, b.Count);
        // A stopped routine counts as done, although it never reached its end.
        Assert.True(first.IsDone);
    }

    private static IEnumerator Inner(List<string> log, HeadlessHost host)
    {
        log.Add($"inner@{host.Time.FrameCount}");
        yield return null;
        log.Add($"inner done@{host.Time.FrameCount}");
    }

    [Fact]
    public void Nested_routines_conditions_and_waiting_on_another_routine()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        var open = false;
        IEnumerator Gate()
        {
            // The lambda reads the captured variable anew on each check, so the test can open the
            // gate from outside.
            yield return Wait.Until(() => open);
            log.Add($"gate@{host.Time.FrameCount}");
        }
        // Takes the handle of a routine already running and waits for it to finish, whereas
        // yielding Inner's iterator runs that one as a nested routine.
        IEnumerator Outer(Routine gate)
        {
            yield return Inner(log, host);
            log.Add($"after inner@{host.Time.FrameCount}");
            yield return gate;
            log.Add($"after gate@{host.Time.FrameCount}");
        }
        host.Run(() =>
        {
            var gate = owner.StartRoutine(Gate());
            owner.StartRoutine(Outer(gate));
        });
        Assert.Equal(["inner@0"], log);
        host.Step(0.02f, 3);
        // The outer routine goes on in the very frame its nested one ends. The gate stays shut
        // through all three frames.
        Assert.Equal(["inner@0", "inner done@1", "after inner@1"], log);
        // Set after frame 3, so the pass in frame 4 is the first to see it.
        open = true;
        host.Step(0.02f);
        // The gate ends earlier in the same routine pass, so its waiter resumes in that frame too.
        Assert.Equal(["inner@0", "inner done@1", "after inner@1", "gate@4", "after gate@4"], log);

        var later = new List<string>();
        host.Run(() =>
        {
            owner.StartRoutine(Steps(later, host));
            owner.StopAllRoutines();
        });
        host.Step(0.2f, 3);
        // Only the line written while starting remains; 0.6 s of frames add nothing.
        Assert.Single(later);
    }

    [Fact]
    public void A_disabled_component_keeps_its_flag_before_it_is_added()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        host.Run(() =>
        {
            // Create still runs for a disabled component, but enable is held back.
            var rec = new Recorder { Journal = journal, Enabled = false };
            var o = new SceneObject("o");
            o.AddComponent(rec);
            host.World.Add(o);
        });
        Assert.Equal(["r.create"], journal);
    }
}
