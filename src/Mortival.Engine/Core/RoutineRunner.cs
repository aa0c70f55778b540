using System.Collections;

namespace Mortival.Engine;

/// <summary>
/// Steps the routines of one client. A routine's first step runs when it is started; later steps run in the
/// routine phase of a frame (after the frame hooks) or, after <see cref="Wait.EndOfFrame"/>, in the end-of-frame
/// phase. Everything runs on the host's thread.
/// </summary>
public sealed class RoutineRunner
{
    private readonly EngineContext _ctx;
    private readonly List<Routine> _routines = new();
    private bool _hasDone;

    internal RoutineRunner(EngineContext ctx) => _ctx = ctx;

    public int Count => _routines.Count;

    /// <summary>Starts a routine, owned by <paramref name="owner"/> (null: owned by the host).</summary>
    public Routine Start(IEnumerator body, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(body, owner);
        if (owner != null && (owner.SceneObject.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its object is inactive or destroyed.");
        if (r.Step(_ctx, inEndOfFramePhase: false))
            _routines.Add(r);
        return r;
    }

    /// <summary>Stops every routine of <paramref name="owner"/>.</summary>
    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && !r.IsDone)
            {
                r.Stop();
                _hasDone = true;
            }
    }

    internal void ResumeFramePhase()
    {
        var time = _ctx.Time;
        // Routines started during this pass ran their first step already; they wait for the next frame.
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.ReadyInFramePhase(time) && !r.Step(_ctx, inEndOfFramePhase: false))
                _hasDone = true;
            else if (r.IsDone)
                _hasDone = true;
        }
    }

    internal void ResumeEndOfFramePhase()
    {
        var time = _ctx.Time;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.ReadyAtEndOfFrame(time) && !r.Step(_ctx, inEndOfFramePhase: true))
                _hasDone = true;
            else if (r.IsDone)
                _hasDone = true;
        }
        if (_hasDone)
        {
            _routines.RemoveAll(static r => r.IsDone);
            _hasDone = false;
        }
    }
}
