using Microsoft.Extensions.Logging;
using Mortival.GameServer.Matches;

namespace Mortival.GameServer.Storage;

/// <summary>
/// Game types and wagered matches: the store looks the records up (locked), asks <see cref="MatchRules"/>, and
/// writes what they decide.
/// </summary>
public abstract partial class SqlGameStore
{
    public Task<IReadOnlyList<GameType>> GetGameTypesAsync() =>
        ReadAsync<IReadOnlyList<GameType>>(s => s.List(
            "SELECT id, name FROM game_types ORDER BY id", r => new GameType(r.GetString(0), r.GetString(1))));

    public Task<StoreResult<MatchRecord>> CreateMatchAsync(string gameTypeId, string player1, string player2,
        long stake, DateTimeOffset now)
    {
        // Drawn by the caller, not on the one writer (perf of the writer: 1.3 % of its time in the random source).
        var id = NewTimeOrderedId(now);
        return WriteAsync(s =>
        {
            // Player 1's row with whether the game type and player 2 exist, in one statement: it runs for every match
            // on the one writer. Player 2's row is only looked at, not locked: nothing of his changes before he accepts.
            // The game type's stake reads as NULL when the type is unknown and as 0 when it fixes none.
            var registration = s.Single($"SELECT {UserColumns}, (SELECT coalesce(stake, 0) FROM game_types WHERE id = @type), "
                + $"(SELECT count(*) FROM users WHERE id = @p2) FROM users WHERE id = @p1{s.LockRows}",
                r => new Registration(ReadUser(r), r.IsDBNull(7) ? null : r.GetInt64(7), r.GetInt64(8) != 0),
                ("@type", gameTypeId), ("@p2", player2), ("@p1", player1));
            if (registration is null)
            {
                return s.ScalarString("SELECT id FROM game_types WHERE id = @id", ("@id", gameTypeId)) is null
                    ? MatchRules.UnknownGameType
                    : MatchRules.Player1NotFound;
            }
            if (registration.GameTypeStake is not { } typeStake)
                return MatchRules.UnknownGameType;
            if (!registration.Player2Known)
                return MatchRules.Player2NotFound;
            var first = registration.Player1;
            if (MatchRules.RefuseRegistration(first, stake, typeStake == 0 ? null : typeStake) is { } refusal)
                return refusal;
            s.Execute("INSERT INTO matches (id, game_type_id, player1, player2, stake, created_at) "
                + "VALUES (@id, @type, @p1, @p2, @stake, @now)",
                ("@id", id), ("@type", gameTypeId), ("@p1", player1), ("@p2", player2), ("@stake", stake),
                ("@now", Ms(now)));
            TakeStake(s, first, stake, id, now);
            return StoreResult<MatchRecord>.Success(new MatchRecord(id, gameTypeId, player1, player2, stake, false,
                null, null, null, null, null, Stamp(now), null, null));
        });
    }

    public async Task<StoreResult<MatchRecord>> AcceptMatchAsync(string matchId, string userId, long shownStake,
        DateTimeOffset now, TimeSpan grace, TimeSpan? matchLife = null)
    {
        // One whose window has passed is closed (refunded to player 1) first, in a transaction of its own, so that
        // the refusal that follows does not roll the refund back.
        if (await GetMatchAsync(matchId, now, grace, matchLife) is null)
            return MatchRules.MatchNotFound;
        return await WriteAsync(s =>
        {
            var match = Match(s, matchId)!;
            if (User(s, userId) is not { } player2)
                return AccountNotFound();
            if (MatchRules.RefuseAcceptance(match, userId, player2.Deposit, shownStake) is { } refusal)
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
        DateTimeOffset now, TimeSpan grace, TimeSpan? matchLife = null) =>
        WriteAsync(s =>
        {
            if (Match(s, matchId) is not { } match)
                return MatchRules.MatchNotFound;
            if (MatchRules.RefuseReport(match, reporterId, winner) is { } refusal)
                return refusal;
            var column = reporterId == match.Player1 ? "report1" : "report2";
            // A resent report (a retry after a lost reply) changes nothing.
            if ((reporterId == match.Player1 ? match.Report1 : match.Report2) is not null)
                return StoreResult<MatchRecord>.Success(match);
            // A report after the grace window of the other's single report, or after an unreported match's
            // longest life, is too late, whether or not a read or the sweep has settled the match yet: the outcome
            // never depends on when the sweep ran.
            match = Settle(s, match, now, grace, matchLife);
            if (match.Closed)
                return StoreResult<MatchRecord>.Success(match);
            match = reporterId == match.Player1 ? match with { Report1 = winner } : match with { Report2 = winner };
            match = match with { FirstReportAt = match.FirstReportAt ?? Stamp(now) };
            var report = new ReportColumn($"{column} = @report, first_report_at = coalesce(first_report_at, @now)", winner);
            if (MatchRules.Decide(match, now, grace, matchLife) is not null)
                return StoreResult<MatchRecord>.Success(Settle(s, match, now, grace, matchLife, report));
            s.Execute($"UPDATE matches SET {report.Set} WHERE id = @id AND closed = 0",
                ("@report", winner), ("@now", Ms(now)), ("@id", matchId));
            return StoreResult<MatchRecord>.Success(match);
        });

    public async Task<MatchRecord?> GetMatchAsync(string matchId, DateTimeOffset now, TimeSpan grace,
        TimeSpan? matchLife = null)
    {
        var match = await ReadAsync(s => Match(s, matchId));
        if (match is null || MatchRules.Decide(match, now, grace, matchLife) is null)
            return match;
        var settled = await WriteAsync(s =>
            StoreResult<MatchRecord>.Success(Settle(s, Match(s, matchId)!, now, grace, matchLife)));
        return settled.Value;
    }

    public Task<IReadOnlyList<MatchRecord>> GetMatchesOfUserAsync(string userId, int limit) =>
        ReadAsync<IReadOnlyList<MatchRecord>>(s => s.List(
            $"SELECT {MatchColumns} FROM (SELECT * FROM matches WHERE player1 = @user "
            + "UNION ALL SELECT * FROM matches WHERE player2 = @user) AS m ORDER BY created_at DESC, id LIMIT @limit",
            ReadMatch, ("@user", userId), ("@limit", limit)));

    public virtual async Task<int> SettleDueMatchesAsync(DateTimeOffset now, TimeSpan grace, TimeSpan? matchLife = null)
    {
        const int chunk = 200;
        var total = 0;
        while (true)
        {
            var result = await WriteAsync(s =>
            {
                // Single reports past their window, matches player 2 never accepted within theirs, and accepted
                // matches nobody reported within their longest life and the window after it (the three never
                // overlap: an unaccepted match closes at player 1's report and takes none from player 2).
                var due = s.List(
                    "SELECT id FROM matches WHERE closed = 0 AND first_report_at IS NOT NULL "
                    + "AND first_report_at <= @before "
                    + "UNION ALL SELECT id FROM matches WHERE closed = 0 AND accepted_at IS NULL "
                    + "AND created_at <= @before "
                    + "UNION ALL SELECT id FROM matches WHERE closed = 0 AND first_report_at IS NULL "
                    + "AND accepted_at IS NOT NULL AND accepted_at <= @unreported LIMIT @chunk",
                    r => r.GetString(0), ("@before", Ms(now - grace)),
                    ("@unreported", Ms(now - grace - (matchLife ?? MatchRules.LongestMatch))), ("@chunk", chunk));
                // Each one read again, locked: a report or a read on another connection may have closed it meanwhile.
                var settled = due.Count(id => Match(s, id) is { } match && Settle(s, match, now, grace, matchLife).Closed);
                return StoreResult<(int Due, int Settled)>.Success((due.Count, settled));
            });
            total += result.Value.Settled;
            if (result.Value.Due < chunk)
                break;
        }
        if (total > 0)
            Logger.LogInformation("Settled {Count} matches whose grace window had passed", total);
        return total;
    }

    /// <summary>
    /// Closes the match and pays out when the rules say so; returns the match as it now stands. A
    /// <paramref name="report"/> just made (in <paramref name="match"/>, not yet written) is written by the same
    /// statement as the closing: one statement fewer for every match played out.
    /// </summary>
    private static MatchRecord Settle(IStoreSession s, MatchRecord match, DateTimeOffset now, TimeSpan grace,
        TimeSpan? matchLife, ReportColumn? report = null)
    {
        if (MatchRules.Decide(match, now, grace, matchLife) is not { } settlement)
            return match;
        const string close = "closed = 1, winner = @winner, outcome = @outcome, closed_at = @now WHERE id = @id AND closed = 0";
        // The closed = 0 guard makes a second settlement of the same match a no-op: nothing pays twice.
        var closed = report is null
            ? s.Execute($"UPDATE matches SET {close}",
                ("@winner", settlement.Winner), ("@outcome", settlement.Outcome), ("@now", Ms(now)), ("@id", match.Id))
            : s.Execute($"UPDATE matches SET {report.Set}, {close}", ("@report", report.Value),
                ("@winner", settlement.Winner), ("@outcome", settlement.Outcome), ("@now", Ms(now)), ("@id", match.Id));
        if (closed != 1)
            return Match(s, match.Id)!;
        // Accounts in the order of their ids, as every writer locks them: two settlements never wait on each other.
        foreach (var payout in settlement.Payouts.OrderBy(p => p.UserId, StringComparer.Ordinal))
        {
            var balance = s.ScalarInt64("UPDATE users SET deposit = deposit + @amount WHERE id = @id RETURNING deposit",
                ("@amount", payout.Amount), ("@id", payout.UserId));
            AppendLedger(s, payout.UserId, "deposit", payout.Amount, balance, payout.Reason, match.Id, null, now);
        }
        return match with { Closed = true, Winner = settlement.Winner, Outcome = settlement.Outcome, ClosedAt = Stamp(now) };
    }

    /// <summary>Moves a player's stake from his deposit into the match's escrow, with its ledger row.</summary>
    private static void TakeStake(IStoreSession s, UserAccount player, long stake, string matchId, DateTimeOffset now)
    {
        s.Execute("UPDATE users SET deposit = deposit - @stake WHERE id = @id", ("@stake", stake), ("@id", player.Id));
        AppendLedger(s, player.Id, "deposit", -stake, player.Deposit - stake, LedgerReason.Stake, matchId, null, now);
    }

    /// <summary>
    /// Player 1 of a match being registered, its game type's stake (null: no such type; 0: it fixes none) and
    /// whether player 2 exists.
    /// </summary>
    private sealed record Registration(UserAccount Player1, long? GameTypeStake, bool Player2Known);

    /// <summary>A report's assignments in an UPDATE of matches (<c>@report</c> and <c>@now</c>) and its value.</summary>
    private sealed record ReportColumn(string Set, string Value);
}
