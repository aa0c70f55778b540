namespace Mortival.Realtime;

/// <summary>Reading and merging of property tables shared by rooms and players.</summary>
internal static class PropertyTable
{
    public static bool TryGet<T>(Dictionary<string, object?> store, string key, out T value)
    {
        if (store.TryGetValue(key, out var raw) && raw is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Applies changes; a null value removes the key.</summary>
    public static void Merge(Dictionary<string, object?> store, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null)
                store.Remove(key);
            else
                store[key] = value;
        }
    }

    public static void Replace(Dictionary<string, object?> store, IReadOnlyDictionary<string, object?> all)
    {
        store.Clear();
        Merge(store, all);
    }
}
