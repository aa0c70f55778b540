using Mortival.GameServer.Storage;
using Npgsql;

namespace Mortival.GameServer.Postgres;

/// <summary>
/// A pooled connection, inside the operation's transaction when it writes: there the rows read with
/// <see cref="LockRows"/> are locked until the commit, so two servers never compute from the same balance.
/// </summary>
internal sealed class PostgresSession(NpgsqlConnection connection, NpgsqlTransaction? transaction) : IStoreSession
{
    // NO KEY UPDATE: the store never changes a key, and this lock leaves foreign-key checks of other
    // transactions (a match naming the account) free to go on.
    public string LockRows => transaction is null ? "" : " FOR NO KEY UPDATE";

    public void LockKey(string key) =>
        Execute("SELECT pg_advisory_xact_lock(hashtextextended(@key, 0))", ("@key", key));

    private NpgsqlCommand Command(string sql, ReadOnlySpan<(string Name, object? Value)> args)
    {
        var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var (name, value) in args)
            command.Parameters.Add(new NpgsqlParameter(name.TrimStart('@'), value ?? DBNull.Value));
        return command;
    }

    public int Execute(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        using var command = Command(sql, args);
        return command.ExecuteNonQuery();
    }

    public long ScalarInt64(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        using var command = Command(sql, args);
        // sum() over bigint is numeric here; the values always fit a long.
        return Convert.ToInt64(command.ExecuteScalar() ?? 0L);
    }

    public string? ScalarString(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        using var command = Command(sql, args);
        return command.ExecuteScalar() as string;
    }

    public T? Single<T>(string sql, Func<IStoreRow, T> map, params ReadOnlySpan<(string Name, object? Value)> args)
        where T : class
    {
        using var command = Command(sql, args);
        using var reader = command.ExecuteReader();
        return reader.Read() ? map(new PostgresRow(reader)) : null;
    }

    public List<T> List<T>(string sql, Func<IStoreRow, T> map, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        var rows = new List<T>();
        using var command = Command(sql, args);
        using var reader = command.ExecuteReader();
        var row = new PostgresRow(reader);
        while (reader.Read())
            rows.Add(map(row));
        return rows;
    }
}
