namespace Mortival.Engine;

/// <summary>
/// The 2D physics of one client: the registry of active colliders and bodies, the point query, and the
/// integration of bodies after each fixed step. Reach it as <see cref="Current"/> or
/// <c>context.Service&lt;Physics2D&gt;()</c>. Main thread only.
/// </summary>
public sealed class Physics2D : ContextService
{
    public const int AllLayers = ~0;

    private readonly List<Collider2D> _colliders = new();
    private readonly List<Rigidbody2D> _bodies = new();

    /// <summary>The current client's physics.</summary>
    public static Physics2D Current => EngineContext.Current.Service<Physics2D>();

    public Vec2 Gravity { get; set; } = new(0, -9.81f);

    internal IReadOnlyList<Collider2D> Colliders => _colliders;

    public int BodyCount => _bodies.Count;

    /// <summary>
    /// The one collider under <paramref name="point"/> (world units) whose layer is in <paramref name="layerMask"/>:
    /// the one drawn on top (sorting layer, then order of the nearest drawing component on its object or an
    /// ancestor), and of equal ones the one added last. Null when none.
    /// </summary>
    public Collider2D? OverlapPoint(Vec2 point, int layerMask = AllLayers)
    {
        Collider2D? best = null;
        DrawOrderKey bestKey = default;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((layerMask & (1 << c.Layer)) == 0 || !c.OverlapPoint(point))
                continue;
            var key = DrawOrderKey.Of(c.SceneObject, c.Sequence);
            if (best == null || key.IsAbove(bestKey))
            {
                best = c;
                bestKey = key;
            }
        }
        return best;
    }

    /// <summary>Every collider under <paramref name="point"/>, top-most first, into <paramref name="results"/>
    /// (cleared first); returns the count.</summary>
    public int OverlapPointAll(Vec2 point, List<Collider2D> results, int layerMask = AllLayers)
    {
        results.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((layerMask & (1 << c.Layer)) != 0 && c.OverlapPoint(point))
                results.Add(c);
        }
        results.Sort(static (a, b) =>
        {
            var ka = DrawOrderKey.Of(a.SceneObject, a.Sequence);
            var kb = DrawOrderKey.Of(b.SceneObject, b.Sequence);
            return ka.IsAbove(kb) ? -1 : kb.IsAbove(ka) ? 1 : 0;
        });
        return results.Count;
    }

    protected override void OnAttach(EngineContext context) => context.Stages.AfterFixedStep += Step;

    protected override void OnDetach(EngineContext context) => context.Stages.AfterFixedStep -= Step;

    internal void Register(Collider2D c) => Add(_colliders, c, ref c.RegistryIndex);

    internal void Unregister(Collider2D c) => Remove(_colliders, c, ref c.RegistryIndex, static x => ref x.RegistryIndex);

    internal void Register(Rigidbody2D b) => Add(_bodies, b, ref b.RegistryIndex);

    internal void Unregister(Rigidbody2D b) => Remove(_bodies, b, ref b.RegistryIndex, static x => ref x.RegistryIndex);

    private void Step()
    {
        if (_bodies.Count == 0)
            return;
        var dt = Context.Time.FixedDeltaTime;
        var g = Gravity;
        for (var i = 0; i < _bodies.Count; i++)
            _bodies[i].Integrate(g, dt);
    }

    private delegate ref int IndexOf<T>(T item);

    private static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0)
            return;
        index = list.Count;
        list.Add(item);
    }

    // Swap-remove keeps unregistering O(1); query order never depends on list order.
    private static void Remove<T>(List<T> list, T item, ref int index, IndexOf<T> indexOf)
    {
        if (index < 0)
            return;
        var last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            indexOf(moved) = index;
        }
        list.RemoveAt(last);
        index = -1;
    }
}
