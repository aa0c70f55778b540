namespace Mortival.Engine;

/// <summary>
/// The components that take one kind of hook, in the order they joined. Removal leaves a hole that the next
/// compaction closes, so hooks may add and remove components while the list is walked.
/// </summary>
internal sealed class HookList
{
    private readonly bool _fixed;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public HookList(bool isFixed) => _fixed = isFixed;

    public int Count => _count;

    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        ref var idx = ref IndexOf(c);
        if (idx >= 0)
            return;
        if (_count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        idx = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        ref var idx = ref IndexOf(c);
        if (idx < 0)
            return;
        _items[idx] = null;
        idx = -1;
        _holes++;
    }

    /// <summary>Closes the holes left by removals; call only while nobody walks the list.</summary>
    public void Compact()
    {
        if (_holes == 0)
            return;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null)
                continue;
            IndexOf(c) = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private ref int IndexOf(Component c) => ref _fixed ? ref c.FixedIndex : ref c.FrameIndex;
}
