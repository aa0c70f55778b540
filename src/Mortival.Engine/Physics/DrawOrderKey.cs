namespace Mortival.Engine;

/// <summary>
/// Where a hit area stands in the drawing order: the sorting layer and order of the nearest drawing component
/// (<see cref="IDrawOrder"/>, or a skeleton) on its object or an ancestor (none: below everything), then the order
/// the areas were added in (later on top).
/// </summary>
internal readonly struct DrawOrderKey
{
    private readonly int _layer;
    private readonly int _order;
    private readonly long _sequence;

    private DrawOrderKey(int layer, int order, long sequence)
    {
        _layer = layer;
        _order = order;
        _sequence = sequence;
    }

    private static long s_sequence;

    /// <summary>A process-wide increasing number that records when a hit area was added.</summary>
    public static long NextSequence() => Interlocked.Increment(ref s_sequence);

    public static DrawOrderKey Of(SceneObject obj, long sequence)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                switch (comps[i])
                {
                    case IDrawOrder d:
                        return new DrawOrderKey(d.SortingLayer, d.SortingOrder, sequence);
                    case SkeletonAnimation s:
                        return new DrawOrderKey(s.SortingLayer, s.SortingOrder, sequence);
                }
        }
        return new DrawOrderKey(int.MinValue, int.MinValue, sequence);
    }

    /// <summary>True when this key is drawn above <paramref name="other"/>.</summary>
    public bool IsAbove(DrawOrderKey other)
    {
        if (_layer != other._layer)
            return _layer > other._layer;
        if (_order != other._order)
            return _order > other._order;
        return _sequence > other._sequence;
    }
}
