/*
 * Checks that an operation failing in SqliteWriter loses its own writes and no one else's. The
 * test holds the writer on a gate, queues a good, a failing and another good operation behind it,
 * then opens the gate and compares each task's outcome with the rows left in the table.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Mortival.GameServer.Storage;
using Mortival.GameServer.Sqlite;

namespace Mortival.GameServer.Tests;

public sealed class SqliteWriterTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mortival-writer-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string> Faults => new() { "throws after writing", "refuses after writing", "refuses before writing" };

    /// <summary>Operations queued while the writer is busy share a batch; a failing one must not take the others down.</summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public async Task AFailingOperationInABatchIsRolledBackAloneAndTheOthersCommit(string fault)
    {
        var session = SqliteSession.Open(Path.Combine(_folder, "w.db"), readOnly: false);
        session.Execute("CREATE TABLE t (v TEXT NOT NULL)");
        await using var writer = new SqliteWriter(session, NullLogger.Instance, 16 * 1024 * 1024);
        using var gate = new ManualResetEventSlim();
        // Keeps the writer busy until gate.Set, so the next three operations queue up together.
        // This needs RunAsync to run operations off the calling thread; otherwise the wait would
        // never end.
        var blocker = writer.RunAsync(_ => { gate.Wait(); return StoreResult<int>.Success(0); });

        var first = writer.RunAsync(s => Insert(s, "first"));
        var faulty = writer.RunAsync<int>(s =>
        {
            // Here the row is already inserted when the operation fails, so only a rollback can
            // remove it.
            if (fault != "refuses before writing")
                Insert(s, "faulty");
            if (fault == "throws after writing")
                throw new InvalidOperationException("boom");
            // A refusal is returned as a value, unlike the throw above, and must undo the insert
            // all the same.
            return new StoreFailure(StoreFailureKind.Invalid, "refused");
        });
        var last = writer.RunAsync(s => Insert(s, "last"));
        gate.Set();
        await blocker;

        Assert.True((await first).Ok);
        Assert.True((await last).Ok);
        // An exception reaches only the task of the operation that threw it; a refusal arrives as
        // an ordinary result.
        if (fault == "throws after writing")
            await Assert.ThrowsAsync<InvalidOperationException>(() => faulty);
        else
            Assert.Equal("refused", (await faulty).Failure?.Message);
        // Rowid order is insertion order here, so this also shows that the operations ran in the
        // order they were queued.
        var rows = await writer.RunAsync(s => StoreResult<List<string>>.Success(
            s.List("SELECT v FROM t ORDER BY rowid", r => r.GetString(0))));
        Assert.Equal(["first", "last"], rows.Value);
    }

    private static StoreResult<int> Insert(SqliteSession s, string value) =>
        StoreResult<int>.Success(s.Execute("INSERT INTO t (v) VALUES (@v)", ("@v", value)));
}
