namespace Mortival.Engine;

/// <summary>The listeners of a widget event that carries a value (a toggle's state, an input's text); behaves
/// like <see cref="ListenerList"/>.</summary>
public sealed class ListenerList<T>
{
    private Action<T>[] _items = [];

    public int Count => _items.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _items = [.. _items, listener];
    }

    /// <summary>Removes the first listener equal to <paramref name="listener"/>; nothing when it is not there.</summary>
    public void RemoveListener(Action<T> listener)
    {
        var i = Array.IndexOf(_items, listener);
        if (i >= 0)
            _items = [.. _items.AsSpan(0, i), .. _items.AsSpan(i + 1)];
    }

    public void RemoveAllListeners() => _items = [];

    public void Invoke(T value)
    {
        foreach (var listener in _items)
            listener(value);
    }
}
