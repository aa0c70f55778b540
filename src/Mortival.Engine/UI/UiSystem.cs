namespace Mortival.Engine;

/// <summary>
/// The UI of one client: its canvases in drawing order and the pointer raycast over them. Reach it as
/// <see cref="Current"/> or <c>context.Service&lt;UiSystem&gt;()</c>. Main thread only.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private bool _orderDirty;

    public static UiSystem Current => EngineContext.Current.Service<UiSystem>();

    /// <summary>The active canvases in drawing order: ascending sort order, then the order they were created in.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortIfDirty();
            return _canvases;
        }
    }

    /// <summary>The top-most raycast target under the screen point, or null when the point is over no UI.</summary>
    public Graphic? Raycast(Vec2 screen)
    {
        SortIfDirty();
        for (var i = _canvases.Count - 1; i >= 0; i--)
            if (Walk(_canvases[i].SceneObject, screen, isRoot: true) is { } hit)
                return hit;
        return null;
    }

    public bool IsPointerOverUi(Vec2 screen) => Raycast(screen) != null;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c))
            _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void MarkOrderDirty() => _orderDirty = true;

    // Children draw after (over) their parent and later siblings over earlier ones, so the walk goes backwards.
    // A canvas nested in another tree is a root of its own, hit in its own turn.
    private static Graphic? Walk(SceneObject obj, Vec2 screen, bool isRoot)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || (!isRoot && obj.GetComponent<Canvas>() != null))
            return null;
        if (obj.GetComponent<GroupOpacity>() is { Enabled: true, BlocksRaycasts: false })
            return null;
        var children = obj.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (Walk(children[i], screen, isRoot: false) is { } hit)
                return hit;
        var comps = obj.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true } g && g.ContainsScreenPoint(screen))
                return g;
        return null;
    }

    private void SortIfDirty()
    {
        if (!_orderDirty)
            return;
        _orderDirty = false;
        // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }

        static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Sequence < b.Sequence;
    }
}
