/*
 * Handle is the entry point: it fetches the state kept for the pointer, hit-tests the position
 * once, then updates hover and runs the press, drag or release step for the phase. FindHandler
 * turns the hit object into the component that receives a call, and Deliver makes that call. The
 * state carries press targets and hover from one report to the next, so reports must come in the
 * order they happened.
 */
namespace Mortival.Engine;

/// <summary>
/// Turns raw pointer reports into handler calls. On a press the target is found once: the top-most UI raycast
/// target, else the top-most world collider or surface that has a pointer handler. Up and drag go to the
/// handlers found from the press target; click goes to the press target's click handler when the release is over
/// the same one; drop goes to the drop handler under a released dragging pointer. Exceptions from handlers are
/// recorded as hook errors and do not stop the dispatch.
/// </summary>
internal sealed class PointerRouter
{
    private readonly Input _input;
    private readonly List<PointerState> _states = new();

    public PointerRouter(Input input) => _input = input;

    public bool IsHeld(int pointerId)
    {
        foreach (var s in _states)
            if (s.Id == pointerId)
                return s.Pressed;
        return false;
    }

    public void Handle(PointerReport r)
    {
        var s = State(r.PointerId);
        // Taken before Position is overwritten, because the delta is measured from the previous
        // report.
        var delta = r.Position - s.Position;
        s.Position = r.Position;
        if (r.PointerId == 0)
            _input.NotePrimary(r.Phase, r.Position);
        var hit = HitTest(r.Position);
        switch (r.Phase)
        {
            case PointerPhase.Down:
                // A second Down without a release between is dropped, so the targets and press
                // position of the running press stay.
                if (s.Pressed)
                    return;
                s.PressPosition = r.Position;
                // Hover comes first, so a handler gets OnPointerEnter before OnPointerDown.
                UpdateHover(s, hit, Event(s, Vec2.Zero));
                Press(s, hit, Event(s, Vec2.Zero));
                break;
            case PointerPhase.Move:
                UpdateHover(s, hit, Event(s, delta));
                if (!s.Pressed)
                    return;
                // Measured straight from the press point, not along the path, and must exceed the
                // threshold: with 10, a move of (6, 8) has length 10 and starts no drag, (6, 9)
                // does. The flag then holds until release, even if the pointer returns.
                if (!s.Dragging && (r.Position - s.PressPosition).Length > _input.DragThreshold)
                    s.Dragging = true;
                if (s.Dragging)
                    Deliver(s.DragTarget, Event(s, delta), "OnDrag", static (h, e) => h.OnDrag(e));
                break;
            case PointerPhase.Up or PointerPhase.Cancel:
                UpdateHover(s, hit, Event(s, delta));
                if (s.Pressed)
                    Release(s, hit, Event(s, delta), r.Phase == PointerPhase.Up);
                break;
        }
    }

    /// <summary>Runs <paramref name="call"/> on <paramref name="target"/>, recording an exception as a hook error.</summary>
    public void Guard<T>(T target, string what, Action<T> call) where T : Component
    {
        try
        {
            call(target);
        }
        catch (Exception ex)
        {
            _input.Context.World.RecordError($"{target}.{what}", ex);
        }
    }

    private void Press(PointerState s, SceneObject? hit, PointerEvent e)
    {
        s.Pressed = true;
        s.Dragging = false;
        // All targets are fixed before OnPointerDown runs, so what that handler changes in the
        // scene does not alter who gets the up, drag and click.
        var down = FindHandler<IPointerDownHandler>(hit);
        s.UpTarget = FindHandler<IPointerUpHandler>(hit);
        s.DragTarget = FindHandler<IDragHandler>(hit);
        s.ClickTarget = FindHandler<IPointerClickHandler>(hit);
        // Pressing anything but the focused text input, empty space included, clears the focus.
        // This precedes OnPointerDown, so focus set by that handler is not cleared here.
        if (_input.FocusedTextInput is { } focused && !ReferenceEquals(down, focused))
            _input.SetFocus(null);
        Deliver(down, e, "OnPointerDown", static (h, ev) => h.OnPointerDown(ev));
    }

    private void Release(PointerState s, SceneObject? hit, PointerEvent e, bool completed)
    {
        // The targets are copied and the state reset before handlers run, so IsHeld is already
        // false for this pointer inside OnPointerUp, OnPointerClick and OnDrop.
        var up = s.UpTarget;
        var click = s.ClickTarget;
        var dragged = s.Dragging;
        s.Pressed = false;
        s.Dragging = false;
        s.UpTarget = null;
        s.DragTarget = null;
        s.ClickTarget = null;
        Deliver(up, e, "OnPointerUp", static (h, ev) => h.OnPointerUp(ev));
        if (!completed)
            return;
        // Handlers are compared, not hit objects: pressing one child of a button and releasing on
        // another still clicks. A drag does not rule out the click; click and drop can both follow
        // one release.
        if (click != null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), click))
            Deliver(click, e, "OnPointerClick", static (h, ev) => h.OnPointerClick(ev));
        if (dragged)
            Deliver(FindHandler<IDropHandler>(hit), e, "OnDrop", static (h, ev) => h.OnDrop(ev));
    }

    private void UpdateHover(PointerState s, SceneObject? hit, PointerEvent e)
    {
        if (ReferenceEquals(hit, s.Hover))
            return;
        s.Hover = hit;
        // Enter and exit handlers are tracked apart because the nearest of each may sit on
        // different ancestors. Moving between two children of one handler changes the hit but
        // neither reference, so nothing is sent.
        var enter = FindHandler<IPointerEnterHandler>(hit);
        var exit = FindHandler<IPointerExitHandler>(hit);
        var oldExit = s.HoverExit;
        var oldEnter = s.HoverEnter;
        s.HoverEnter = enter;
        s.HoverExit = exit;
        if (!ReferenceEquals(oldExit, exit))
            Deliver(oldExit, e, "OnPointerExit", static (h, ev) => h.OnPointerExit(ev));
        if (!ReferenceEquals(oldEnter, enter))
            Deliver(enter, e, "OnPointerEnter", static (h, ev) => h.OnPointerEnter(ev));
    }

    private void Deliver<T>(T? target, PointerEvent e, string hook, Action<T, PointerEvent> call) where T : class
    {
        // A target found at the press may have been disabled or destroyed since.
        if (target is not Component { IsActiveAndEnabled: true } c)
            return;
        try
        {
            call(target, e);
        }
        catch (Exception ex)
        {
            _input.Context.World.RecordError($"{c}.{hook}", ex);
        }
    }

    private SceneObject? HitTest(Vec2 screen)
    {
        var ctx = _input.Context;
        // A hit graphic ends the search even if neither it nor an ancestor has a handler, so it
        // shields the world behind it.
        if (ctx.TryService<UiSystem>()?.Raycast(screen) is { } graphic)
            return graphic.SceneObject;
        return WorldHit(ctx, screen);
    }

    private SceneObject? WorldHit(EngineContext ctx, Vec2 screen)
    {
        var physics = ctx.TryService<Physics2D>();
        var surfaces = _input.Surfaces;
        if ((physics == null || physics.Colliders.Count == 0) && surfaces.Count == 0)
            return null;
        if (Camera.MainOf(ctx) is not { } camera)
            return null;
        var point = (Vec2)camera.ScreenToWorld(screen);
        SceneObject? best = null;
        DrawOrderKey bestKey = default;
        if (physics != null)
        {
            var colliders = physics.Colliders;
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.OverlapPoint(point))
                    Consider(c.SceneObject, c.Sequence, ref best, ref bestKey);
            }
        }
        for (var i = 0; i < surfaces.Count; i++)
            if (surfaces[i].Contains(point))
                Consider(surfaces[i].SceneObject, surfaces[i].Sequence, ref best, ref bestKey);
        return best;

        static void Consider(SceneObject obj, long sequence, ref SceneObject? best, ref DrawOrderKey bestKey)
        {
            // Areas without any pointer handler are not pointer targets and do not block those below.
            if (FindHandler<IPointerHandler>(obj) == null)
                return;
            var key = DrawOrderKey.Of(obj, sequence);
            // The null test is needed because bestKey holds no real key until the first candidate;
            // after that, a candidate that is not above the best leaves it in place.
            if (best == null || key.IsAbove(bestKey))
            {
                best = obj;
                bestKey = key;
            }
        }
    }

    /// <summary>The nearest active and enabled component implementing T on the object or an ancestor.</summary>
    private static T? FindHandler<T>(SceneObject? start) where T : class
    {
        // Starts at the object itself and climbs. A disabled component is passed over, so a later
        // one or one on a parent can still answer; a null start gives null.
        for (var o = start; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T t && comps[i].IsActiveAndEnabled)
                    return t;
        }
        return null;
    }

    private static PointerEvent Event(PointerState s, Vec2 delta) => new(s.Id, s.Position, s.PressPosition, delta);

    private PointerState State(int id)
    {
        foreach (var s in _states)
            if (s.Id == id)
                return s;
        var created = new PointerState { Id = id };
        _states.Add(created);
        return created;
    }

    private sealed class PointerState
    {
        public int Id;
        public bool Pressed;
        public bool Dragging;
        public Vec2 Position;
        public Vec2 PressPosition;
        /// <summary>
        /// Press sets these three and Release clears them, so they are null while the pointer is
        /// up.
        /// </summary>
        public IPointerUpHandler? UpTarget;
        public IDragHandler? DragTarget;
        public IPointerClickHandler? ClickTarget;
        public SceneObject? Hover;
        public IPointerEnterHandler? HoverEnter;
        public IPointerExitHandler? HoverExit;
    }
}
