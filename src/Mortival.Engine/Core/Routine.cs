/*
 * Drives an iterator from yield to yield, keeping nested iterators on a stack and advancing the
 * innermost. Step turns each yielded value into wait fields; the runner polls the Ready method of
 * each phase and steps again when it returns true. Those methods clear the wait they satisfied, so
 * a true result must be followed by Step. Normal end, Stop and an exception in the body all set
 * IsDone.
 */
using System.Collections;

namespace Mortival.Engine;

/// <summary>A running frame-stepped routine; see <see cref="RoutineRunner"/>.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(IEnumerator body, Component? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    public Component? Owner { get; }
    public bool IsDone { get; private set; }

    internal long ResumeFrame;
    internal double ResumeAt;
    internal bool AtEndOfFrame;
    internal long EndOfFrameFrame;
    internal Func<bool>? Until;
    internal Routine? WaitFor;

    /// <summary>Stops the routine; it never resumes again.</summary>
    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
        Until = null;
        WaitFor = null;
    }

    /// <summary>Runs the routine up to its next yield. Returns false once it has ended.</summary>
    internal bool Step(EngineContext ctx, bool inEndOfFramePhase)
    {
        var time = ctx.Time;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                ctx.World.RecordError($"routine {top.GetType().Name} of {Owner?.ToString() ?? "the host"}", ex);
                Stop();
                return false;
            }
            // The body may have stopped its own routine during MoveNext; the stack is then empty
            // and Pop below would throw.
            if (IsDone)
                return false;
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                    Stop();
                continue;
            }
            // A wait lasts at least until the next frame, so even WaitSeconds of 0 yielded in
            // frame 10 resumes in frame 11.
            ResumeFrame = time.FrameCount + 1;
            ResumeAt = 0;
            switch (top.Current)
            {
                case WaitSeconds s:
                    ResumeAt = time.TimeSinceStart + s.Duration;
                    return true;
                case WaitUntil u:
                    Until = u.Condition;
                    return true;
                case Wait w when ReferenceEquals(w, Wait.EndOfFrame):
                    AtEndOfFrame = true;
                    // Yielded in frame 10's hooks, this resumes at the end of frame 10; yielded in
                    // its end-of-frame phase, in frame 11.
                    EndOfFrameFrame = inEndOfFramePhase ? time.FrameCount + 1 : time.FrameCount;
                    return true;
                case IEnumerator nested:
                    // The nested iterator starts within this same step, and its parent continues
                    // without losing a frame when it ends.
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    WaitFor = other;
                    return true;
                default:
                    return true;
            }
        }
        return false;
    }

    internal bool ReadyInFramePhase(FrameTime time)
    {
        if (IsDone || AtEndOfFrame || time.FrameCount < ResumeFrame || time.TimeSinceStart < ResumeAt)
            return false;
        if (WaitFor is { IsDone: false })
            return false;
        // The condition is evaluated last, only once the other waits have passed.
        if (Until != null && !Until())
            return false;
        Until = null;
        WaitFor = null;
        return true;
    }

    internal bool ReadyAtEndOfFrame(FrameTime time)
    {
        if (IsDone || !AtEndOfFrame || time.FrameCount < EndOfFrameFrame)
            return false;
        AtEndOfFrame = false;
        return true;
    }
}
