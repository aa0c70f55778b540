using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Mortival.GameServer.Matches;
using Mortival.GameServer.Wallet;

namespace Mortival.GameServer.Storage;

/// <summary>
/// The store on one SQLite file in WAL mode: writes go through the single <see cref="SqliteWriter"/> (each
/// operation atomic, every balance change with its ledger row in the same transaction), reads through pooled
/// read-only sessions on the calling thread.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    private const string UserColumns = "id, username, password_hash, deposit, wallet, faucet_at, created_at";
    private const string MatchColumns = "id, game_type_id, player1, player2, stake, closed, winner, outcome, "
        + "report1, report2, first_report_at, created_at, closed_at, accepted_at";

    private readonly string _databasePath;
    private readonly ILogger<SqliteGameStore> _logger;
    private SqliteWriter? _writer;
    private SqliteReadPool? _reads;
    private SqliteCheckpointer? _checkpointer;

    private readonly long _walRestartBytes;

    /// <param name="walRestartBytes">Size of the write-ahead log past which the writer starts it over.</param>
    public SqliteGameStore(string databasePath, ILogger<SqliteGameStore> logger, long walRestartBytes = 16 * 1024 * 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(walRestartBytes, 64 * 1024);
        _databasePath = Path.GetFullPath(databasePath);
        _logger = logger;
        _walRestartBytes = walRestartBytes;
    }

    private SqliteWriter Writer => _writer ?? throw new InvalidOperationException("InitializeAsync has not run.");

    private SqliteReadPool Reads => _reads ?? throw new InvalidOperationException("InitializeAsync has not run.");

    public Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        if (_writer is not null)
            return Task.CompletedTask;
        if (Path.GetDirectoryName(_databasePath) is { Length: > 0 } folder)
            Directory.CreateDirectory(folder);
        var session = SqliteSession.Open(_databasePath, readOnly: false);
        try
        {
            SqliteSchema.Migrate(session);
        }
        catch
        {
            session.Dispose();
            throw;
        }
        session.Execute("PRAGMA wal_autocheckpoint = 0"); // the checkpointer's timer does it, off the commit path
        // Nobody reads yet: fold in a log left by a crash, and cut it to nothing, before serving.
        session.Execute("PRAGMA wal_checkpoint(TRUNCATE)");
        _writer = new SqliteWriter(session, _logger, _walRestartBytes);
        _reads = new SqliteReadPool(_databasePath);
        _checkpointer = new SqliteCheckpointer(_databasePath, _logger);
        _logger.LogInformation("Game store ready: {Path}, schema version {Version}", _databasePath,
            SqliteSchema.LatestVersion);
        return Task.CompletedTask;
    }

    // ---- accounts ----

    public Task<StoreResult<UserAccount>> CreateUserAsync(string userName, string passwordHash, DateTimeOffset now) =>
        Writer.RunAsync(s =>
        {
            var id = NewId();
            var inserted = s.Execute(
                "INSERT INTO users (id, username, password_hash, created_at) VALUES (@id, @name, @hash, @now) "
                + "ON CONFLICT (username) DO NOTHING",
                ("@id", id), ("@name", userName), ("@hash", passwordHash), ("@now", Ms(now)));
            if (inserted == 0)
                return new StoreFailure(StoreFailureKind.Conflict, "This user name is already taken.");
            return StoreResult<UserAccount>.Success(new UserAccount(id, userName, passwordHash, 0, 0, null, Stamp(now)));
        });

    public Task<UserAccount?> FindUserByNameAsync(string userName) =>
        Task.FromResult(Reads.Read(s => s.Single($"SELECT {UserColumns} FROM users WHERE username = @name", ReadUser,
            ("@name", userName))));

    public Task<UserAccount?> GetUserAsync(string userId) => Task.FromResult(Reads.Read(s => User(s, userId)));

    public Task UpdatePasswordHashAsync(string userId, string passwordHash) =>
        Writer.RunAsync(s => StoreResult<int>.Success(s.Execute(
            "UPDATE users SET password_hash = @hash WHERE id = @id", ("@hash", passwordHash), ("@id", userId))));

    // ---- tokens ----

    public Task AddTokenAsync(TokenKind kind, string tokenHash, string userId, DateTimeOffset expiresAt) =>
        Writer.RunAsync(s => StoreResult<int>.Success(s.Execute(
            "INSERT INTO tokens (token_hash, user_id, kind, expires_at) VALUES (@hash, @user, @kind, @expires)",
            ("@hash", tokenHash), ("@user", userId), ("@kind", (int)kind), ("@expires", Ms(expiresAt)))));

    public Task<string?> FindAccessTokenUserAsync(string tokenHash, DateTimeOffset now) =>
        Task.FromResult(Reads.Read(s => s.ScalarString(
            "SELECT user_id FROM tokens WHERE token_hash = @hash AND kind = 0 AND revoked = 0 AND expires_at > @now",
            ("@hash", tokenHash), ("@now", Ms(now)))));

    public async Task<bool> RevokeAccessTokenAsync(string tokenHash)
    {
        var result = await Writer.RunAsync(s => StoreResult<int>.Success(s.Execute(
            "UPDATE tokens SET revoked = 1 WHERE token_hash = @hash AND kind = 0 AND revoked = 0",
            ("@hash", tokenHash))));
        return result.Value > 0;
    }

    public async Task<string?> ConsumeLoginTokenAsync(string tokenHash, DateTimeOffset now)
    {
        var result = await Writer.RunAsync(s => StoreResult<string?>.Success(s.ScalarString(
            "UPDATE tokens SET revoked = 1 WHERE token_hash = @hash AND kind = 1 AND revoked = 0 "
            + "AND expires_at > @now RETURNING user_id",
            ("@hash", tokenHash), ("@now", Ms(now)))));
        return result.Value;
    }

    public async Task<int> PurgeExpiredTokensAsync(DateTimeOffset now)
    {
        var result = await Writer.RunAsync(s => StoreResult<int>.Success(s.Execute(
            "DELETE FROM tokens WHERE expires_at < @before", ("@before", Ms(now - TimeSpan.FromDays(1))))));
        return result.Value;
    }

    // ---- wallet ----

    public Task<StoreResult<UserAccount>> GrantFaucetAsync(string userId, long amount, TimeSpan cooldown,
        DateTimeOffset now) =>
        Writer.RunAsync(s =>
        {
            if (User(s, userId) is not { } user)
                return AccountNotFound();
            if (user.FaucetAt is { } last && now - last < cooldown)
            {
                var wait = cooldown - (now - last);
                return new StoreFailure(StoreFailureKind.TooSoon,
                    $"The faucet can be used again in {Math.Ceiling(wait.TotalMinutes):0} min.");
            }
            s.Execute("UPDATE users SET deposit = deposit + @amount, faucet_at = @now WHERE id = @id",
                ("@amount", amount), ("@now", Ms(now)), ("@id", userId));
            user = user with { Deposit = user.Deposit + amount, FaucetAt = Stamp(now) };
            AppendLedger(s, userId, "deposit", amount, user.Deposit, LedgerReason.Faucet, null, null, now);
            return StoreResult<UserAccount>.Success(user);
        });

    public Task<StoreResult<UserAccount>> WithdrawAsync(string userId, long amount, DateTimeOffset now) =>
        Writer.RunAsync(s => Transfer(s, userId, amount, toWallet: true, LedgerReason.Withdraw, null, now));

    public Task<StoreResult<UserAccount>> DepositAsync(string userId, long amount, string rawData, DateTimeOffset now) =>
        Writer.RunAsync(s => Transfer(s, userId, amount, toWallet: false, LedgerReason.Deposit, rawData, now));

    public Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string userId, int limit) =>
        Task.FromResult<IReadOnlyList<LedgerEntry>>(Reads.Read(s => s.List(
            "SELECT id, user_id, account, delta, balance_after, reason, match_id, created_at FROM ledger "
            + "WHERE user_id = @user ORDER BY id DESC LIMIT @limit",
            r => new LedgerEntry(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4),
                r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6), FromMs(r.GetInt64(7))),
            ("@user", userId), ("@limit", limit))));

    // ---- matches ----

    public Task<IReadOnlyList<GameType>> GetGameTypesAsync() =>
        Task.FromResult<IReadOnlyList<GameType>>(Reads.Read(s => s.List(
            "SELECT id, name FROM game_types ORDER BY id", r => new GameType(r.GetString(0), r.GetString(1)))));

    public Task<StoreResult<MatchRecord>> CreateMatchAsync(string gameTypeId, string player1, string player2,
        long stake, DateTimeOffset now) =>
        Writer.RunAsync(s =>
        {
            if (s.ScalarString("SELECT id FROM game_types WHERE id = @id", ("@id", gameTypeId)) is null)
                return MatchRules.UnknownGameType;
            if (User(s, player1) is not { } first)
                return MatchRules.Player1NotFound;
            if (User(s, player2) is null)
                return MatchRules.Player2NotFound;
            if (MatchRules.RefuseRegistration(first, stake) is { } refusal)
                return refusal;
            var id = NewTimeOrderedId(now);
            s.Execute("INSERT INTO matches (id, game_type_id, player1, player2, stake, created_at) "
                + "VALUES (@id, @type, @p1, @p2, @stake, @now)",
                ("@id", id), ("@type", gameTypeId), ("@p1", player1), ("@p2", player2), ("@stake", stake),
                ("@now", Ms(now)));
            TakeStake(s, first, stake, id, now);
            return StoreResult<MatchRecord>.Success(new MatchRecord(id, gameTypeId, player1, player2, stake, false,
                null, null, null, null, null, Stamp(now), null, null));
        });

    public async Task<StoreResult<MatchRecord>> AcceptMatchAsync(string matchId, string userId, DateTimeOffset now,
        TimeSpan grace)
    {
        // One whose window has passed is closed (refunded to player 1) first, in a transaction of its own, so that
        // the refusal that follows does not roll the refund back.
        if (await GetMatchAsync(matchId, now, grace) is null)
            return MatchRules.MatchNotFound;
        return await Writer.RunAsync(s =>
        {
            var match = Match(s, matchId)!;
            if (User(s, userId) is not { } player2)
                return AccountNotFound();
            if (MatchRules.RefuseAcceptance(match, userId, player2.Deposit) is { } refusal)
                return refusal;
            if (match.Accepted)
                return StoreResult<MatchRecord>.Success(match);
            s.Execute("UPDATE matches SET accepted_at = @now WHERE id = @id AND closed = 0 AND accepted_at IS NULL",
                ("@now", Ms(now)), ("@id", matchId));
            TakeStake(s, player2, match.Stake, matchId, now);
            return StoreResult<MatchRecord>.Success(match with { AcceptedAt = Stamp(now) });
        });
    }

    public Task<StoreResult<MatchRecord>> ReportResultAsync(string matchId, string reporterId, string winner,
        DateTimeOffset now, TimeSpan grace) =>
        Writer.RunAsync(s =>
        {
            if (Match(s, matchId) is not { } match)
                return MatchRules.MatchNotFound;
            if (MatchRules.RefuseReport(match, reporterId, winner) is { } refusal)
                return refusal;
            var column = reporterId == match.Player1 ? "report1" : "report2";
            // A resent report (a retry after a lost reply) changes nothing.
            if ((reporterId == match.Player1 ? match.Report1 : match.Report2) is not null)
                return StoreResult<MatchRecord>.Success(match);
            // A report after the grace window of the other's single report is too late, whether or not a read or
            // the sweep has settled the match yet: the outcome never depends on when the sweep ran.
            match = Settle(s, match, now, grace);
            if (match.Closed)
                return StoreResult<MatchRecord>.Success(match);
            s.Execute($"UPDATE matches SET {column} = @winner, first_report_at = coalesce(first_report_at, @now) "
                + "WHERE id = @id AND closed = 0",
                ("@winner", winner), ("@now", Ms(now)), ("@id", matchId));
            match = reporterId == match.Player1 ? match with { Report1 = winner } : match with { Report2 = winner };
            match = match with { FirstReportAt = match.FirstReportAt ?? Stamp(now) };
            return StoreResult<MatchRecord>.Success(Settle(s, match, now, grace));
        });

    public async Task<MatchRecord?> GetMatchAsync(string matchId, DateTimeOffset now, TimeSpan grace)
    {
        var match = Reads.Read(s => Match(s, matchId));
        if (match is null || MatchRules.Decide(match, now, grace) is null)
            return match;
        var settled = await Writer.RunAsync(s => StoreResult<MatchRecord>.Success(Settle(s, Match(s, matchId)!, now, grace)));
        return settled.Value;
    }

    public Task<IReadOnlyList<MatchRecord>> GetMatchesOfUserAsync(string userId, int limit) =>
        Task.FromResult<IReadOnlyList<MatchRecord>>(Reads.Read(s => s.List(
            $"SELECT {MatchColumns} FROM (SELECT * FROM matches WHERE player1 = @user "
            + "UNION ALL SELECT * FROM matches WHERE player2 = @user) ORDER BY created_at DESC, id LIMIT @limit",
            ReadMatch, ("@user", userId), ("@limit", limit))));

    public async Task<int> SettleDueMatchesAsync(DateTimeOffset now, TimeSpan grace)
    {
        const int chunk = 200;
        var total = 0;
        while (true)
        {
            var result = await Writer.RunAsync(s =>
            {
                // Single reports past their window, and matches player 2 never accepted within theirs (the two never
                // overlap: an unaccepted match closes at player 1's report and takes none from player 2).
                var due = s.List(
                    $"SELECT {MatchColumns} FROM matches WHERE closed = 0 AND first_report_at IS NOT NULL "
                    + "AND first_report_at <= @before "
                    + $"UNION ALL SELECT {MatchColumns} FROM matches WHERE closed = 0 AND accepted_at IS NULL "
                    + "AND created_at <= @before LIMIT @chunk",
                    ReadMatch, ("@before", Ms(now - grace)), ("@chunk", chunk));
                var settled = due.Count(match => Settle(s, match, now, grace).Closed);
                return StoreResult<(int Due, int Settled)>.Success((due.Count, settled));
            });
            total += result.Value.Settled;
            if (result.Value.Due < chunk)
                break;
        }
        if (total > 0)
            _logger.LogInformation("Settled {Count} matches whose grace window had passed", total);
        return total;
    }

    // ---- devices ----

    public Task UpsertDeviceAsync(string deviceId, string appId, DateTimeOffset now) =>
        Writer.RunAsync(s => StoreResult<int>.Success(s.Execute(
            "INSERT INTO devices (device_id, app_id, updated_at) VALUES (@device, @app, @now) "
            + "ON CONFLICT (device_id) DO UPDATE SET app_id = excluded.app_id, updated_at = excluded.updated_at",
            ("@device", deviceId), ("@app", appId), ("@now", Ms(now)))));

    // ---- audit ----

    public Task<WalletAudit> AuditAsync() => Task.FromResult(Reads.Read(s => new WalletAudit(
        Granted: s.ScalarInt64("SELECT coalesce(sum(delta), 0) FROM ledger WHERE reason = 'faucet'"),
        Balances: s.ScalarInt64("SELECT coalesce(sum(deposit + wallet), 0) FROM users"),
        Escrow: s.ScalarInt64(
            "SELECT coalesce(sum(CASE WHEN accepted_at IS NULL THEN stake ELSE stake * 2 END), 0) FROM matches "
            + "WHERE closed = 0"),
        AccountsNotExplained: (int)s.ScalarInt64(
            "SELECT count(*) FROM users u WHERE "
            + "u.deposit <> (SELECT coalesce(sum(delta), 0) FROM ledger WHERE user_id = u.id AND account = 'deposit') "
            + "OR u.wallet <> (SELECT coalesce(sum(delta), 0) FROM ledger WHERE user_id = u.id AND account = 'wallet')"),
        NegativeBalances: (int)s.ScalarInt64("SELECT count(*) FROM users WHERE deposit < 0 OR wallet < 0"),
        MatchesPaidTwice: (int)s.ScalarInt64(
            "SELECT count(*) FROM matches m WHERE "
            + "(SELECT count(*) FROM ledger WHERE match_id = m.id AND reason = 'win') > 1 "
            + "OR (SELECT count(*) FROM ledger WHERE match_id = m.id AND reason = 'refund') > 2 "
            + "OR (SELECT coalesce(sum(delta), 0) FROM ledger WHERE match_id = m.id AND reason IN ('win', 'refund')) "
            + "<> CASE WHEN m.closed = 0 THEN 0 WHEN m.accepted_at IS NULL THEN m.stake ELSE 2 * m.stake END"))));

    public async ValueTask DisposeAsync()
    {
        if (_writer is not null)
            await _writer.DisposeAsync();
        _reads?.Dispose();
        if (_checkpointer is not null)
            await _checkpointer.DisposeAsync();
        _writer = null;
        _reads = null;
        _checkpointer = null;
    }

    // ---- helpers (run on the writer loop or a read session) ----

    /// <summary>Moves an amount between an account's deposit and wallet, with a ledger row for each side.</summary>
    private static StoreResult<UserAccount> Transfer(SqliteSession s, string userId, long amount, bool toWallet,
        string reason, string? rawData, DateTimeOffset now)
    {
        if (User(s, userId) is not { } user)
            return AccountNotFound();
        var (from, to, available) = toWallet ? ("deposit", "wallet", user.Deposit) : ("wallet", "deposit", user.Wallet);
        if (available < amount)
        {
            return new StoreFailure(StoreFailureKind.InsufficientFunds,
                $"The amount is more than your {(toWallet ? "" : "wallet ")}balance of {Money.Format(available)}.");
        }
        // from and to are the two fixed column names above, never input.
        s.Execute($"UPDATE users SET {from} = {from} - @amount, {to} = {to} + @amount WHERE id = @id",
            ("@amount", amount), ("@id", userId));
        user = toWallet
            ? user with { Deposit = user.Deposit - amount, Wallet = user.Wallet + amount }
            : user with { Deposit = user.Deposit + amount, Wallet = user.Wallet - amount };
        var (fromAfter, toAfter) = toWallet ? (user.Deposit, user.Wallet) : (user.Wallet, user.Deposit);
        AppendLedger(s, userId, from, -amount, fromAfter, reason, null, rawData, now);
        AppendLedger(s, userId, to, amount, toAfter, reason, null, rawData, now);
        return StoreResult<UserAccount>.Success(user);
    }

    /// <summary>Closes the match and pays out when the rules say so; returns the match as it now stands.</summary>
    private static MatchRecord Settle(SqliteSession s, MatchRecord match, DateTimeOffset now, TimeSpan grace)
    {
        if (MatchRules.Decide(match, now, grace) is not { } settlement)
            return match;
        // The closed = 0 guard makes a second settlement of the same match a no-op: nothing pays twice.
        var closed = s.Execute(
            "UPDATE matches SET closed = 1, winner = @winner, outcome = @outcome, closed_at = @now "
            + "WHERE id = @id AND closed = 0",
            ("@winner", settlement.Winner), ("@outcome", settlement.Outcome), ("@now", Ms(now)), ("@id", match.Id));
        if (closed != 1)
            return Match(s, match.Id)!;
        foreach (var payout in settlement.Payouts)
        {
            var balance = s.ScalarInt64("UPDATE users SET deposit = deposit + @amount WHERE id = @id RETURNING deposit",
                ("@amount", payout.Amount), ("@id", payout.UserId));
            AppendLedger(s, payout.UserId, "deposit", payout.Amount, balance, payout.Reason, match.Id, null, now);
        }
        return match with { Closed = true, Winner = settlement.Winner, Outcome = settlement.Outcome, ClosedAt = Stamp(now) };
    }

    /// <summary>Moves a player's stake from his deposit into the match's escrow, with its ledger row.</summary>
    private static void TakeStake(SqliteSession s, UserAccount player, long stake, string matchId, DateTimeOffset now)
    {
        s.Execute("UPDATE users SET deposit = deposit - @stake WHERE id = @id", ("@stake", stake), ("@id", player.Id));
        AppendLedger(s, player.Id, "deposit", -stake, player.Deposit - stake, LedgerReason.Stake, matchId, null, now);
    }

    /// <summary>
    /// The ledger row of a balance change just made; <paramref name="balanceAfter"/> is the account's balance
    /// after it, known to the caller (the writer holds the write lock, so nothing changed it in between).
    /// </summary>
    private static void AppendLedger(SqliteSession s, string userId, string account, long delta, long balanceAfter,
        string reason, string? matchId, string? rawData, DateTimeOffset now) =>
        s.Execute(
            "INSERT INTO ledger (user_id, account, delta, balance_after, reason, match_id, raw_data, created_at) "
            + "VALUES (@id, @account, @delta, @balance, @reason, @match, @raw, @now)",
            ("@id", userId), ("@account", account), ("@delta", delta), ("@balance", balanceAfter), ("@reason", reason),
            ("@match", matchId), ("@raw", rawData), ("@now", Ms(now)));

    private static UserAccount? User(SqliteSession s, string userId) =>
        s.Single($"SELECT {UserColumns} FROM users WHERE id = @id", ReadUser, ("@id", userId));

    private static MatchRecord? Match(SqliteSession s, string matchId) =>
        s.Single($"SELECT {MatchColumns} FROM matches WHERE id = @id", ReadMatch, ("@id", matchId));

    private static UserAccount ReadUser(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4),
        r.IsDBNull(5) ? null : FromMs(r.GetInt64(5)), FromMs(r.GetInt64(6)));

    private static MatchRecord ReadMatch(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5) != 0,
        NullableString(r, 6), NullableString(r, 7), NullableString(r, 8), NullableString(r, 9),
        NullableTime(r, 10), FromMs(r.GetInt64(11)), NullableTime(r, 12), NullableTime(r, 13));

    private static string? NullableString(SqliteDataReader r, int ordinal) => r.IsDBNull(ordinal) ? null : r.GetString(ordinal);

    private static DateTimeOffset? NullableTime(SqliteDataReader r, int ordinal) =>
        r.IsDBNull(ordinal) ? null : FromMs(r.GetInt64(ordinal));

    private static StoreFailure AccountNotFound() => new(StoreFailureKind.NotFound, "Account not found.");

    /// <summary>24 hex digits from a random source: unguessable, and free of the underscore nicknames split at.</summary>
    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>
    /// 24 hex digits: the second of creation, then 64 random bits. New matches land at the end of the key's index
    /// instead of on a random page, which keeps each commit small; the random part keeps ids unguessable.
    /// </summary>
    private static string NewTimeOrderedId(DateTimeOffset now)
    {
        Span<byte> bytes = stackalloc byte[12];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes, (uint)now.ToUnixTimeSeconds());
        RandomNumberGenerator.Fill(bytes[4..]);
        return Convert.ToHexStringLower(bytes);
    }

    private static long Ms(DateTimeOffset time) => time.ToUnixTimeMilliseconds();

    /// <summary>A time as the file keeps it (whole milliseconds), for records built in memory.</summary>
    private static DateTimeOffset Stamp(DateTimeOffset time) => FromMs(Ms(time));

    private static DateTimeOffset FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);
}
