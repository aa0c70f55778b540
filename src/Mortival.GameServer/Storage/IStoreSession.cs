namespace Mortival.GameServer.Storage;

/// <summary>
/// One connection (inside the operation's transaction when it writes) as the store's operations see it; the same
/// SQL runs on every engine the store supports. Used by one thread at a time.
/// </summary>
internal interface IStoreSession
{
    /// <summary>
    /// What a SELECT inside a write ends with to lock the rows it read until the commit (" FOR UPDATE"), or ""
    /// where the engine lets only one writer in at a time anyway.
    /// </summary>
    string LockRows { get; }

    /// <summary>
    /// Inside a write: holds a lock on <paramref name="key"/> until the commit, so that writes taking the same key
    /// run one after another (a count checked, then a row added, is never outrun). Nothing where the engine lets
    /// only one writer in at a time anyway.
    /// </summary>
    void LockKey(string key);

    int Execute(string sql, params ReadOnlySpan<(string Name, object? Value)> args);

    long ScalarInt64(string sql, params ReadOnlySpan<(string Name, object? Value)> args);

    string? ScalarString(string sql, params ReadOnlySpan<(string Name, object? Value)> args);

    /// <summary>The first row mapped by <paramref name="map"/>, or null when there is none.</summary>
    T? Single<T>(string sql, Func<IStoreRow, T> map, params ReadOnlySpan<(string Name, object? Value)> args)
        where T : class;

    List<T> List<T>(string sql, Func<IStoreRow, T> map, params ReadOnlySpan<(string Name, object? Value)> args);
}
