using Mortival.GameServer.Storage;
using Mortival.GameServer.Wallet;

namespace Mortival.GameServer.Matches;

/// <summary>
/// The rules of a wagered match and the texts of their refusals, apart from storage so that every store applies
/// the same ones. A store looks the records up, asks these rules, and writes what they decide.
/// Consent: player 1 registers the match and stakes; player 2 stakes only when he accepts it with his own token.
/// Both clients then report the winner they saw; neither is an authority, so only agreement pays a winner.
/// </summary>
public static class MatchRules
{
    /// <summary>The report that names no winner (a draw).</summary>
    public const string NoWinner = "null";

    /// <summary>
    /// The longest a match can run once player 2 has accepted it, until both results are due: the wait on the
    /// ready popup (the game's 25 s time-out), the start 5 s after the room stamp, the 90 s of play, the 2 s
    /// before the result is shown and reported, and up to 3 s more for kill calls still on their way. An
    /// accepted match nobody has reported within this and the grace window after it is refunded to both.
    /// </summary>
    public static readonly TimeSpan LongestMatch = TimeSpan.FromSeconds(25 + 5 + 90 + 2 + 3);

    public static readonly StoreFailure MatchNotFound = new(StoreFailureKind.NotFound, "Match not found.");

    public static readonly StoreFailure UnknownGameType = new(StoreFailureKind.Invalid, "Unknown game type.");

    public static readonly StoreFailure Player1NotFound = new(StoreFailureKind.NotFound, "player1 not found.");

    public static readonly StoreFailure Player2NotFound = new(StoreFailureKind.NotFound, "player2 not found.");

    /// <summary>
    /// Null when <paramref name="player1"/> may register a match of a game type for <paramref name="stake"/>: a
    /// game type that fixes its stake (<paramref name="fixedStake"/>) takes no other, and only player 1's own
    /// deposit counts. Player 2's balance is neither needed nor told: he stakes when he accepts.
    /// </summary>
    public static StoreFailure? RefuseRegistration(UserAccount player1, long stake, long? fixedStake)
    {
        if (fixedStake is { } fixedOne && stake != fixedOne)
        {
            return new StoreFailure(StoreFailureKind.Invalid,
                $"This game type is played for a stake of {Money.Format(fixedOne)} VLM, not {Money.Format(stake)}.");
        }
        return player1.Deposit < stake
            ? new StoreFailure(StoreFailureKind.InsufficientFunds,
                $"You do not have the stake of {Money.Format(stake)} VLM.")
            : null;
    }

    /// <summary>
    /// Null when <paramref name="userId"/> (with <paramref name="deposit"/>) may accept the match now, or when he
    /// already has (a resend: nothing more to do, see <see cref="MatchRecord.Accepted"/>). The match must have been
    /// settled first, so that one whose window has passed is seen closed. Only the invited player 2 hears anything
    /// about the match's state. He accepts only the stake he was shown (<paramref name="shownStake"/>): player 1
    /// chose the match's, and another one is no consent to it.
    /// </summary>
    public static StoreFailure? RefuseAcceptance(MatchRecord match, string userId, long deposit, long shownStake)
    {
        if (userId != match.Player2)
        {
            return new StoreFailure(StoreFailureKind.Forbidden,
                "Only the invited player2 of this match can accept it.");
        }
        if (shownStake != match.Stake)
        {
            return new StoreFailure(StoreFailureKind.Conflict,
                $"This match is staked at {Money.Format(match.Stake)} VLM, not the {Money.Format(shownStake)} VLM "
                + "you accepted: nothing was staked.");
        }
        if (match.Accepted)
            return null;
        if (match.Closed)
        {
            return new StoreFailure(StoreFailureKind.Conflict,
                "This match is no longer open: it was closed before you accepted it.");
        }
        return deposit < match.Stake
            ? new StoreFailure(StoreFailureKind.InsufficientFunds,
                $"You do not have the stake of {Money.Format(match.Stake)} VLM to accept this match.")
            : null;
    }

    /// <summary>
    /// Null when <paramref name="reporterId"/> may report <paramref name="winner"/> (a resend of the same report
    /// included); otherwise why not.
    /// </summary>
    public static StoreFailure? RefuseReport(MatchRecord match, string reporterId, string winner)
    {
        if (!match.HasPlayer(reporterId))
            return new StoreFailure(StoreFailureKind.Forbidden, "Only the players of a match may report its result.");
        if (winner != NoWinner && !match.HasPlayer(winner))
        {
            return new StoreFailure(StoreFailureKind.Invalid,
                "winner must be the id of one of the match's players, or \"null\" for a draw.");
        }
        if (reporterId == match.Player2 && !match.Accepted)
        {
            return new StoreFailure(StoreFailureKind.Conflict,
                "You have not accepted this match (joingame), so you have no result to report.");
        }
        var previous = reporterId == match.Player1 ? match.Report1 : match.Report2;
        return previous is not null && previous != winner
            ? new StoreFailure(StoreFailureKind.Conflict, "You have already reported a different winner for this match.")
            : null;
    }

    /// <summary>
    /// The settlement the match calls for now, or null while it must wait.
    /// Not accepted by player 2: player 1's stake goes back once player 1 reports (whatever he reports) or the
    /// grace window since registration has passed; player 2 is never paid nor charged.
    /// Accepted: both agree on a winner (paid both stakes) or on "null" (both refunded); they disagree (both
    /// refunded); a single report stands once the grace window since it has passed; no report at all once the
    /// match's longest life (<paramref name="matchLife"/>, <see cref="LongestMatch"/> by default) and the grace
    /// window since the acceptance have passed: both refunded, for nobody told who won.
    /// </summary>
    public static MatchSettlement? Decide(MatchRecord match, DateTimeOffset now, TimeSpan grace, TimeSpan? matchLife = null)
    {
        if (match.Closed)
            return null;
        if (!match.Accepted)
        {
            return match.Report1 is not null || now - match.CreatedAt >= grace
                ? new MatchSettlement(MatchOutcome.Unaccepted, null,
                    [new Payout(match.Player1, match.Stake, LedgerReason.Refund)])
                : null;
        }
        if (match.Report1 is { } first && match.Report2 is { } second)
        {
            if (first != second)
                return Refund(match, MatchOutcome.Disputed);
            return first == NoWinner ? Refund(match, MatchOutcome.Draw) : Pay(match, first, MatchOutcome.Won);
        }
        var single = match.Report1 ?? match.Report2;
        if (single is null)
        {
            return match.AcceptedAt is { } acceptedAt && Outlived(acceptedAt, now, grace, matchLife ?? LongestMatch)
                ? Refund(match, MatchOutcome.Unreported)
                : null;
        }
        if (match.FirstReportAt is not { } reportedAt || now - reportedAt < grace)
            return null;
        return single == NoWinner ? Refund(match, MatchOutcome.SingleReport) : Pay(match, single, MatchOutcome.SingleReport);
    }

    // Compared apart, so that a grace as long as TimeSpan.MaxValue (no settlement ever) cannot overflow the sum.
    private static bool Outlived(DateTimeOffset acceptedAt, DateTimeOffset now, TimeSpan grace, TimeSpan life)
    {
        var lived = now - acceptedAt;
        return lived >= life && lived - life >= grace;
    }

    private static MatchSettlement Pay(MatchRecord match, string winner, string outcome) =>
        new(outcome, winner, [new Payout(winner, match.Stake * 2, LedgerReason.Win)]);

    private static MatchSettlement Refund(MatchRecord match, string outcome) =>
        new(outcome, null,
        [
            new Payout(match.Player1, match.Stake, LedgerReason.Refund),
            new Payout(match.Player2, match.Stake, LedgerReason.Refund),
        ]);
}
