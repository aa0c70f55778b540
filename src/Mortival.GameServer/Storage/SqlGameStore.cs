using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Mortival.GameServer.Sqlite;

namespace Mortival.GameServer.Storage;

/// <summary>
/// The store's operations, written once in the SQL that every engine it runs on understands, split by feature
/// (accounts, wallet, matches, devices) in the feature folders. An engine supplies how a read and a write run:
/// each write is one transaction that keeps its changes only when the operation succeeds, and inside it the rows
/// an operation read with <see cref="IStoreSession.LockRows"/> stay as read until the commit, so a balance the
/// operation computed from them is the balance it writes.
/// Times are kept as Unix milliseconds, amounts in hundredths of a token.
/// </summary>
public abstract partial class SqlGameStore : IGameStore
{
    private const string UserColumns = "id, username, password_hash, deposit, wallet, faucet_at, created_at";
    private const string MatchColumns = "id, game_type_id, player1, player2, stake, closed, winner, outcome, "
        + "report1, report2, first_report_at, created_at, closed_at, accepted_at";

    private protected SqlGameStore(ILogger logger) => Logger = logger;

    private protected ILogger Logger { get; }

    /// <summary>
    /// Valid access tokens kept in memory, for an engine whose file only this process writes to; null where other
    /// servers share the database and may revoke a token behind this one's back.
    /// </summary>
    private protected virtual Accounts.AccessTokenCache? Tokens => null;

    /// <summary>Accounts as last read, for the SQLite store only (it reads SQLite's rowid); null elsewhere.</summary>
    private protected virtual SqliteUserCache? Users => null;

    public abstract Task InitializeAsync(CancellationToken cancellationToken = default);

    public abstract ValueTask DisposeAsync();

    /// <summary>Runs <paramref name="read"/> on a session that sees the last committed state.</summary>
    private protected abstract Task<T> ReadAsync<T>(Func<IStoreSession, T> read);

    /// <summary>
    /// Runs <paramref name="work"/> in a transaction of its own: committed when it returns a success, rolled back
    /// (nothing changed) when it returns a failure or throws. The task completes after the commit.
    /// </summary>
    private protected abstract Task<StoreResult<T>> WriteAsync<T>(Func<IStoreSession, StoreResult<T>> work);

    /// <summary>
    /// The ledger row of a balance change just made; <paramref name="balanceAfter"/> is the account's balance
    /// after it, known to the caller (it read the account's row locked, so nothing changed it in between).
    /// </summary>
    private static void AppendLedger(IStoreSession s, string userId, string account, long delta, long balanceAfter,
        string reason, string? matchId, string? rawData, DateTimeOffset now) =>
        s.Execute(
            "INSERT INTO ledger (user_id, account, delta, balance_after, reason, match_id, raw_data, created_at) "
            + "VALUES (@id, @account, @delta, @balance, @reason, @match, @raw, @now)",
            ("@id", userId), ("@account", account), ("@delta", delta), ("@balance", balanceAfter), ("@reason", reason),
            ("@match", matchId), ("@raw", rawData), ("@now", Ms(now)));

    /// <summary>An account; inside a write its row stays locked until the commit.</summary>
    private static UserAccount? User(IStoreSession s, string userId) =>
        s.Single($"SELECT {UserColumns} FROM users WHERE id = @id{s.LockRows}", ReadUser, ("@id", userId));

    /// <summary>A match; inside a write its row stays locked until the commit.</summary>
    private static MatchRecord? Match(IStoreSession s, string matchId) =>
        s.Single($"SELECT {MatchColumns} FROM matches WHERE id = @id{s.LockRows}", ReadMatch, ("@id", matchId));

    private static UserAccount ReadUser(IStoreRow r) => ReadUser(r, 0);

    /// <summary>An account from the <see cref="UserColumns"/> starting at column <paramref name="at"/>.</summary>
    private static UserAccount ReadUser(IStoreRow r, int at) => new(
        r.GetString(at), r.GetString(at + 1), r.GetString(at + 2), r.GetInt64(at + 3), r.GetInt64(at + 4),
        r.IsDBNull(at + 5) ? null : FromMs(r.GetInt64(at + 5)), FromMs(r.GetInt64(at + 6)));

    private static MatchRecord ReadMatch(IStoreRow r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5) != 0,
        NullableString(r, 6), NullableString(r, 7), NullableString(r, 8), NullableString(r, 9),
        NullableTime(r, 10), FromMs(r.GetInt64(11)), NullableTime(r, 12), NullableTime(r, 13));

    private static string? NullableString(IStoreRow r, int ordinal) => r.IsDBNull(ordinal) ? null : r.GetString(ordinal);

    private static DateTimeOffset? NullableTime(IStoreRow r, int ordinal) =>
        r.IsDBNull(ordinal) ? null : FromMs(r.GetInt64(ordinal));

    private static StoreFailure AccountNotFound() => new(StoreFailureKind.NotFound, "Account not found.");

    /// <summary>24 hex digits from a random source: unguessable, and free of the underscore nicknames split at.</summary>
    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>
    /// 24 hex digits: the second of creation and its fraction in 65,536ths, then 48 random bits. New matches land
    /// at the end of every index keyed by a match id (its key, and the ledger's by match) instead of on a random
    /// page among that second's: with ids of one second in random order, each match of a commit dirtied a page of
    /// its own in both (perf and the writer's pages per commit: 88 pages for 8 matches). The random part keeps ids
    /// unguessable; the first 8 digits are the second, as in the ids made before the fraction was added.
    /// </summary>
    private static string NewTimeOrderedId(DateTimeOffset now)
    {
        Span<byte> bytes = stackalloc byte[12];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes, (uint)now.ToUnixTimeSeconds());
        var fraction = now.UtcTicks % TimeSpan.TicksPerSecond * 65_536 / TimeSpan.TicksPerSecond;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(bytes[4..], (ushort)fraction);
        RandomNumberGenerator.Fill(bytes[6..]);
        return Convert.ToHexStringLower(bytes);
    }

    private static long Ms(DateTimeOffset time) => time.ToUnixTimeMilliseconds();

    /// <summary>A time as the store keeps it (whole milliseconds), for records built in memory.</summary>
    private static DateTimeOffset Stamp(DateTimeOffset time) => FromMs(Ms(time));

    private static DateTimeOffset FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);
}
