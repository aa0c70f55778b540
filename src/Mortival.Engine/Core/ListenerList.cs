namespace Mortival.Engine;

/// <summary>
/// The listeners of a widget event (a button's click, a clip's end...), called in the order they were added.
/// Invoking walks a snapshot, so listeners may add or remove listeners while it runs, and it allocates nothing.
/// An exception from a listener stops the walk and reaches the caller. Main thread only.
/// </summary>
public sealed class ListenerList
{
    private Action[] _items = [];

    public int Count => _items.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _items = [.. _items, listener];
    }

    /// <summary>Removes the first listener equal to <paramref name="listener"/>; nothing when it is not there.</summary>
    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(_items, listener);
        if (i >= 0)
            _items = [.. _items.AsSpan(0, i), .. _items.AsSpan(i + 1)];
    }

    public void RemoveAllListeners() => _items = [];

    public void Invoke()
    {
        foreach (var listener in _items)
            listener();
    }
}
