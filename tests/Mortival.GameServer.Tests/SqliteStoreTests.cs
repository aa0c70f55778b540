/*
 * Tests SqliteGameStore on a real database file: its settings and permissions, who may open it,
 * reads after writes, batches, match ids and the rules held by the schema. OpenAsync gives an
 * initialised store, while Scalar uses a plain connection that goes round the store to inspect or
 * alter the file. The tests close the store before they call Scalar. Each test gets its own
 * folder, since xUnit creates a new instance per test.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Mortival.GameServer.Storage;
using Mortival.GameServer.Sqlite;

namespace Mortival.GameServer.Tests;

/// <summary>The schema itself guards the books, whatever code writes to the file.</summary>
public sealed class SqliteStoreTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mortival-store-").FullName;
    private string DatabasePath => Path.Combine(_folder, "game.db");

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        // A pooled connection would keep its file open, and Windows would then refuse to delete
        // the folder.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task TheFileIsCreatedInWalModeAndKeepsItsDataAcrossRestarts()
    {
        string id;
        // The block closes the first store before the second opens, as only one may own the file;
        // what the second reads must therefore come from disk.
        await using (var store = await OpenAsync())
        {
            id = (await store.CreateUserAsync("keeper", "hash", DateTimeOffset.UnixEpoch)).Value!.Id;
            Assert.True((await store.GrantFaucetAsync(id, 50_000, TimeSpan.Zero, DateTimeOffset.UnixEpoch)).Ok);
        }
        await using (var store = await OpenAsync())
            Assert.Equal(50_000, (await store.GetUserAsync(id))!.Deposit);

        Assert.Equal("wal", Scalar("PRAGMA journal_mode"));
        // SQLite integers arrive as long, so the expected value is cast; a boxed int would not be
        // equal.
        Assert.Equal((long)SqliteSchema.LatestVersion, Scalar("PRAGMA user_version"));
    }

    [Fact]
    public async Task TheDatabaseItsLogAndItsLockFileAreReadableByTheUserOnly()
    {
        // File.GetUnixFileMode is not supported on Windows.
        if (OperatingSystem.IsWindows())
            return;
        await using (var store = await OpenAsync())
        {
            // Checked with the store open and after a write, because SQLite normally removes the
            // -wal and -shm files when the last connection closes.
            await store.CreateUserAsync("private", "hash", DateTimeOffset.UnixEpoch);
            // The suffix is in both tuples only so that a failure shows which file has the wrong
            // mode.
            foreach (var suffix in new[] { "", "-wal", "-shm", ".lock" })
                Assert.Equal((suffix, UnixFileMode.UserRead | UnixFileMode.UserWrite), (suffix, File.GetUnixFileMode(DatabasePath + suffix)));
        }
    }

    [Fact]
    public async Task AFileOfANewerSchemaIsRefusedWithAClearError()
    {
        // Creates a valid file first, so the version number stamped next is the only thing wrong
        // with it.
        await (await OpenAsync()).DisposeAsync();
        Scalar("PRAGMA user_version = 99");

        // Built by hand because OpenAsync would throw from InitializeAsync outside the assertion.
        await using var store = new SqliteGameStore(DatabasePath, NullLogger<SqliteGameStore>.Instance);
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => store.InitializeAsync());
        Assert.Contains("schema version 99", error.Message);
    }

    [Fact]
    public async Task OneStoreOwnsTheFileAtATime()
    {
        await using (var owner = await OpenAsync())
        {
            await using var second = new SqliteGameStore(DatabasePath, NullLogger<SqliteGameStore>.Instance);
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => second.InitializeAsync());
            Assert.Contains("in use by another game server", error.Message);
        }
        await (await OpenAsync()).DisposeAsync(); // free again once the owner closed
    }

    [Fact]
    public async Task AnAccountReadAgainShowsEveryChangeAnsweredBefore()
    {
        await using var store = await OpenAsync();
        var id = (await store.CreateUserAsync("reread", "hash", DateTimeOffset.UnixEpoch)).Value!.Id;
        var other = (await store.CreateUserAsync("other", "hash", DateTimeOffset.UnixEpoch)).Value!.Id;
        Assert.Equal(0, (await store.GetUserAsync(id))!.Deposit);
        for (var i = 1; i <= 20; i++)
        {
            // Reads racing the writes, then a read after each write was answered.
            var reads = Enumerable.Range(0, 4).Select(_ => store.GetUserAsync(id)).ToList();
            // Both grants are in flight together with the four reads. A racing read may see the
            // balance before or after the grant, so its result is not checked; only the read after
            // the answer must show 100 * i.
            await Task.WhenAll(store.GrantFaucetAsync(id, 100, TimeSpan.Zero, DateTimeOffset.UnixEpoch),
                store.GrantFaucetAsync(other, 100, TimeSpan.Zero, DateTimeOffset.UnixEpoch));
            await Task.WhenAll(reads);
            Assert.Equal(100 * i, (await store.GetUserAsync(id))!.Deposit);
        }
        Assert.True((await store.WithdrawAsync(id, 500, DateTimeOffset.UnixEpoch)).Ok);
        var after = (await store.GetUserAsync(id))!;
        // Twenty grants of 100 make 2000, and the withdrawal moves 500 of it from deposit to
        // wallet.
        Assert.Equal((1500, 500), (after.Deposit, after.Wallet));
        await store.UpdatePasswordHashAsync(id, "new hash");
        Assert.Equal("new hash", (await store.GetUserAsync(id))!.PasswordHash);
        Assert.False((await store.WithdrawAsync(id, 1_000_000, DateTimeOffset.UnixEpoch)).Ok); // refused: unchanged
        Assert.Equal(1500, (await store.GetUserAsync(id))!.Deposit);
    }

    [Theory]
    [InlineData("UPDATE ledger SET delta = 1000000", "append-only")]
    [InlineData("DELETE FROM ledger", "append-only")]
    [InlineData("UPDATE users SET deposit = -1", "CHECK constraint failed")]
    [InlineData("UPDATE users SET wallet = wallet - 1", "CHECK constraint failed")]
    public async Task TheSchemaRefusesLedgerRewritesAndNegativeBalances(string sql, string error)
    {
        // The account and its grant supply the rows: on empty tables the statements would touch
        // nothing and so not be refused.
        await using (var store = await OpenAsync())
        {
            var id = (await store.CreateUserAsync("guarded", "hash", DateTimeOffset.UnixEpoch)).Value!.Id;
            await store.GrantFaucetAsync(id, 100, TimeSpan.Zero, DateTimeOffset.UnixEpoch);
        }
        // Runs outside the store, so only the schema can refuse it. The wallet is 0 here, and one
        // less breaks the CHECK.
        var failure = Assert.Throws<SqliteException>(() => Scalar(sql));
        Assert.Contains(error, failure.Message);
    }

    [Fact]
    public async Task AnOperationThatFailsInsideABatchIsRolledBackAlone()
    {
        await using var store = await OpenAsync();
        var id = (await store.CreateUserAsync("batch", "hash", DateTimeOffset.UnixEpoch)).Value!.Id;
        // Select is lazy: these 50 sign-ups start only when WhenAll enumerates them, after taken
        // and grant have been started.
        var ok = Enumerable.Range(0, 50).Select(i => store.CreateUserAsync($"batch{i}", "hash", DateTimeOffset.UnixEpoch));
        // Differs from the existing "batch" only in case, which must count as the same name.
        var taken = store.CreateUserAsync("BATCH", "hash", DateTimeOffset.UnixEpoch);
        var grant = store.GrantFaucetAsync(id, 100, TimeSpan.Zero, DateTimeOffset.UnixEpoch);

        Assert.All(await Task.WhenAll(ok), r => Assert.True(r.Ok));
        Assert.Equal(StoreFailureKind.Conflict, (await taken).Failure?.Kind);
        Assert.True((await grant).Ok);
        Assert.True((await store.AuditAsync()).Balanced);
    }

    /// <summary>Ids in creation order within a second keep the indexes keyed by match id appending at their end.</summary>
    [Fact]
    public async Task MatchIdsSortInTheOrderTheyWereMadeWithinTheirSecond()
    {
        await using var store = await OpenAsync();
        // A whole second, so the offsets of 0 to 999 ms below all stay inside it.
        var second = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        var p1 = (await store.CreateUserAsync("first", "hash", second)).Value!.Id;
        var p2 = (await store.CreateUserAsync("second", "hash", second)).Value!.Id;
        // Covers the nine matches of 10,000 made below, 90,000 in total.
        await store.GrantFaucetAsync(p1, 100_000, TimeSpan.Zero, second);
        var ids = new List<string>();
        foreach (var ms in new[] { 0, 1, 2, 250, 500, 999 })
        {
            var match = await store.CreateMatchAsync(GameServerOptions.SeededGameTypeId, p1, p2, 10_000, second.AddMilliseconds(ms));
            ids.Add(match.Value!.Id);
        }

        // Ordinal order compares character by character, as SQLite's default collation does with
        // these ASCII ids.
        Assert.Equal(ids.Order(StringComparer.Ordinal), ids);
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{24}$", id));
        // The first eight hex digits are the Unix time in seconds: 1,800,000,000 is 6b49d200. A
        // match made one second later starts with 6b49d201 and sorts after these whatever its
        // remaining digits are.
        Assert.All(ids, id => Assert.Equal(second.ToUnixTimeSeconds(), Convert.ToInt64(id[..8], 16)));
        var later = await store.CreateMatchAsync(GameServerOptions.SeededGameTypeId, p1, p2, 10_000, second.AddSeconds(1));
        Assert.True(string.CompareOrdinal(later.Value!.Id, ids[^1]) > 0);
        // Two made at the same moment still differ (the random part).
        var twins = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ =>
            store.CreateMatchAsync(GameServerOptions.SeededGameTypeId, p1, p2, 10_000, second)));
        Assert.NotEqual(twins[0].Value!.Id, twins[1].Value!.Id);
    }

    /// <summary>
    /// The caller must dispose the store before opening another on the same path, or the second is
    /// refused.
    /// </summary>
    private async Task<SqliteGameStore> OpenAsync()
    {
        var store = new SqliteGameStore(DatabasePath, NullLogger<SqliteGameStore>.Instance);
        await store.InitializeAsync();
        return store;
    }

    /// <summary>
    /// Gives the first column of the first row, or null when the statement returns none. Without
    /// pooling the connection really closes on return and does not hold the file.
    /// </summary>
    private object? Scalar(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
