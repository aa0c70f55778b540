using Microsoft.Extensions.Logging.Abstractions;
using Mortival.GameServer.Postgres;
using Mortival.GameServer.Storage;
using Mortival.Testing;
using Npgsql;

namespace Mortival.GameServer.Tests;

/// <summary>The PostgreSQL schema guards the books as the SQLite file does, and servers sharing it take turns.</summary>
public sealed class PostgresStoreTests : IOnPostgres
{
    private readonly string _url = PostgresCluster.SkipReason is null ? PostgresCluster.Shared.CreateDatabase("store") : "";

    [StoreTheory]
    [InlineData("UPDATE ledger SET delta = 1000000", "append-only")]
    [InlineData("DELETE FROM ledger", "append-only")]
    [InlineData("TRUNCATE ledger", "append-only")]
    [InlineData("UPDATE users SET deposit = -1", "users_deposit_check")]
    [InlineData("UPDATE users SET wallet = wallet - 1", "users_wallet_check")]
    public async Task TheSchemaRefusesLedgerRewritesAndNegativeBalances(string sql, string error)
    {
        await using (var store = await OpenAsync())
        {
            var id = (await store.CreateUserAsync("guarded", "hash", DateTimeOffset.UnixEpoch)).Value!.Id;
            await store.GrantFaucetAsync(id, 100, TimeSpan.Zero, DateTimeOffset.UnixEpoch);
        }
        var failure = await Assert.ThrowsAsync<PostgresException>(() => ExecuteAsync(sql));
        Assert.Contains(error, failure.Message + failure.ConstraintName);
    }

    [StoreFact]
    public async Task ServersStartingTogetherMigrateOnceAndANewerSchemaIsRefused()
    {
        var stores = Enumerable.Range(0, 4).Select(_ => Store()).ToArray();
        await Task.WhenAll(stores.Select(s => s.InitializeAsync()));
        Assert.True((await stores[0].CreateUserAsync("Once", "hash", DateTimeOffset.UnixEpoch)).Ok);
        Assert.Equal(StoreFailureKind.Conflict,
            (await stores[1].CreateUserAsync("ONCE", "hash", DateTimeOffset.UnixEpoch)).Failure?.Kind);
        foreach (var store in stores)
            await store.DisposeAsync();

        await ExecuteAsync("UPDATE schema_version SET version = 99");
        await using var newer = Store();
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => newer.InitializeAsync());
        Assert.Contains("schema version 99", error.Message);
    }

    [StoreFact]
    public async Task TheSweepRunsOnOneServerAtATime()
    {
        await using var store = await OpenAsync();
        var now = DateTimeOffset.UnixEpoch;
        var p1 = (await store.CreateUserAsync("sweep1", "hash", now)).Value!.Id;
        var p2 = (await store.CreateUserAsync("sweep2", "hash", now)).Value!.Id;
        await store.GrantFaucetAsync(p1, 10_000, TimeSpan.Zero, now);
        var match = (await store.CreateMatchAsync(GameServerOptions.SeededGameTypeId, p1, p2, 10_000, now)).Value!;
        var later = now + TimeSpan.FromMinutes(20);

        // Another server holds the sweep's lock: this one leaves the due match alone.
        await using (var other = new NpgsqlConnection(Unpooled()))
        {
            await other.OpenAsync();
            await using (var take = new NpgsqlCommand($"SELECT pg_advisory_lock({PostgresGameStore.SweepLockKey})", other))
                await take.ExecuteNonQueryAsync();
            Assert.Equal(0, await store.SettleDueMatchesAsync(later, TimeSpan.FromMinutes(10)));
            Assert.Equal(0, (await store.GetUserAsync(p1))!.Deposit);
            // Released by that server (closing the connection would too, but the database notices it a moment later).
            await using var release = new NpgsqlCommand($"SELECT pg_advisory_unlock({PostgresGameStore.SweepLockKey})", other);
            Assert.Equal(true, await release.ExecuteScalarAsync());
        }

        Assert.Equal(1, await store.SettleDueMatchesAsync(later, TimeSpan.FromMinutes(10)));
        Assert.Equal(10_000, (await store.GetUserAsync(p1))!.Deposit);
        Assert.Equal(0, await store.SettleDueMatchesAsync(later, TimeSpan.FromMinutes(10)));
        Assert.True((await store.AuditAsync()).Balanced);
        Assert.True((await store.GetMatchAsync(match.Id, later, TimeSpan.FromMinutes(10)))!.Closed);
    }

    [StoreTheory]
    [InlineData("postgres://who:s3cr%40t@db.example:6543/games?sslmode=require", "who", "s3cr@t", "db.example", 6543, "games")]
    [InlineData("postgresql:///games?host=/run/postgresql", null, null, "/run/postgresql", 5432, "games")]
    [InlineData("Host=db;Port=5433;Username=who;Password=pw;Database=games", "who", "pw", "db", 5433, "games")]
    public void ConnectionsAreReadFromUrlsAndKeywordsAndDescribedWithoutThePassword(string text, string? user,
        string? password, string host, int port, string database)
    {
        var settings = PostgresConnection.Parse(text);
        Assert.Equal((user, password, host, port, database),
            (settings.Username, settings.Password, settings.Host, settings.Port, settings.Database));
        if (password is not null)
            Assert.DoesNotContain(password, PostgresConnection.Describe(settings));
    }

    [StoreTheory]
    [InlineData("Host=db;Password=hunter2;;=;x")]
    [InlineData("postgres://who:hunter2@db/games?nosuchsetting=1")]
    public void AMalformedConnectionIsRefusedWithoutQuotingIt(string text)
    {
        var error = Assert.Throws<ArgumentException>(() => PostgresConnection.Parse(text));
        Assert.DoesNotContain("hunter2", error.Message);
    }

    /// <summary>A connection of its own: closing it ends its session, and the session's advisory locks.</summary>
    private string Unpooled() => new NpgsqlConnectionStringBuilder(PostgresConnection.Parse(_url).ToString())
        { Pooling = false }.ToString();

    private PostgresGameStore Store() => new(_url, NullLogger<PostgresGameStore>.Instance);

    private async Task<PostgresGameStore> OpenAsync()
    {
        var store = Store();
        await store.InitializeAsync();
        return store;
    }

    private async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(Unpooled());
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
