using Microsoft.Data.Sqlite;
using Mortival.GameServer.Storage;
using Mortival.GameServer.Sqlite;

namespace Mortival.GameServer.Tests;

/// <summary>
/// A writing session's log gathers its writes before they reach the file. What a crash right after COMMIT leaves
/// (the database and its log as they are on disk, copied while the session is still open) must hold every
/// committed transaction and nothing else, read by SQLite's own recovery through the default file system.
/// </summary>
public sealed class SqliteLogVfsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mortival-logvfs-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string> Transactions => new()
    {
        "one row",
        "rows on more pages than one write takes",
        "a value larger than the gathered bytes",
        "a transaction larger than the page cache",
        "a transaction rolled back after spilling",
        "commits after the log started over",
    };

    [Theory]
    [MemberData(nameof(Transactions))]
    public void WhatACrashLeavesHoldsEveryCommitAndNothingElse(string transaction)
    {
        var path = Path.Combine(_folder, "l.db");
        using var session = SqliteSession.Open(path, readOnly: false);
        session.Execute("PRAGMA journal_mode = WAL");
        session.Execute("PRAGMA wal_autocheckpoint = 0"); // all of it stays in the log, to be recovered from there
        session.Execute("CREATE TABLE t (id INTEGER PRIMARY KEY, v BLOB NOT NULL)");
        var (rows, bytes) = transaction switch
        {
            "one row" => Commit(session, 1, 100),
            "rows on more pages than one write takes" => Commit(session, 300, 2000),
            "a value larger than the gathered bytes" => Commit(session, 1, 1 << 20),
            "a transaction larger than the page cache" => Spilled(session, commit: true),
            "a transaction rolled back after spilling" => Spilled(session, commit: false),
            "commits after the log started over" => AfterRestart(session),
            _ => throw new ArgumentOutOfRangeException(nameof(transaction)),
        };

        var copy = Path.Combine(_folder, "copy.db");
        File.Copy(path, copy);
        File.Copy(path + "-wal", copy + "-wal");
        using var reader = new SqliteConnection($"Data Source={copy};Pooling=False");
        reader.Open();
        Assert.Equal("ok", Scalar(reader, "PRAGMA integrity_check"));
        Assert.Equal(rows, Scalar(reader, "SELECT count(*) FROM t"));
        Assert.Equal(bytes, Scalar(reader, "SELECT coalesce(sum(length(v)), 0) FROM t"));
    }

    /// <summary>Rows of random bytes in one transaction; what the table then holds (rows, bytes).</summary>
    private static (long, long) Commit(SqliteSession session, int rows, int size)
    {
        session.Execute("BEGIN IMMEDIATE");
        Insert(session, rows, size);
        session.Execute("COMMIT");
        return Totals(session);
    }

    /// <summary>
    /// More changed pages than the cache holds: SQLite writes some to the log before COMMIT, reads them back and
    /// writes them again, all before the sync.
    /// </summary>
    private static (long, long) Spilled(SqliteSession session, bool commit)
    {
        Commit(session, 10, 100);
        session.Execute("PRAGMA cache_size = 10");
        session.Execute("BEGIN IMMEDIATE");
        Insert(session, 400, 1500);
        session.Execute("UPDATE t SET v = randomblob(1400)"); // every page again, the spilled ones included
        if (!commit)
        {
            session.Execute("ROLLBACK");
            return (10, 1000);
        }
        session.Execute("COMMIT");
        return Totals(session);
    }

    /// <summary>The log written from its start again, over the frames of earlier transactions.</summary>
    private static (long, long) AfterRestart(SqliteSession session)
    {
        Commit(session, 200, 1000);
        Assert.Equal(0, session.ScalarInt64("PRAGMA wal_checkpoint(RESTART)"));
        Commit(session, 5, 100);
        return Commit(session, 50, 3000);
    }

    private static void Insert(SqliteSession session, int rows, int size)
    {
        for (var i = 0; i < rows; i++)
            session.Execute("INSERT INTO t (v) VALUES (randomblob(@size))", ("@size", size));
    }

    private static (long, long) Totals(SqliteSession session) =>
        (session.ScalarInt64("SELECT count(*) FROM t"), session.ScalarInt64("SELECT coalesce(sum(length(v)), 0) FROM t"));

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
