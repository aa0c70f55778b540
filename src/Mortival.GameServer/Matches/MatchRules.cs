using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Matches;

/// <summary>
/// The settlement rules, apart from storage so that every store applies the same ones. Both clients report the
/// winner they saw; neither is an authority, so only agreement pays a winner.
/// </summary>
public static class MatchRules
{
    /// <summary>The report that names no winner (a draw).</summary>
    public const string NoWinner = "null";

    /// <summary>Whether <paramref name="winner"/> is a report this match accepts: one of its players, or "null".</summary>
    public static bool IsValidReport(MatchRecord match, string winner) =>
        winner == NoWinner || match.HasPlayer(winner);

    /// <summary>
    /// The settlement the reports call for now, or null while the match must wait: both agree on a winner (paid
    /// both stakes) or on "null" (both refunded); they disagree (both refunded); a single report stands once the
    /// grace window since it has passed.
    /// </summary>
    public static MatchSettlement? Decide(MatchRecord match, DateTimeOffset now, TimeSpan grace)
    {
        if (match.Closed)
            return null;
        if (match.Report1 is { } first && match.Report2 is { } second)
        {
            if (first != second)
                return Refund(match, MatchOutcome.Disputed);
            return first == NoWinner ? Refund(match, MatchOutcome.Draw) : Pay(match, first, MatchOutcome.Won);
        }
        var single = match.Report1 ?? match.Report2;
        if (single is null || match.FirstReportAt is not { } reportedAt || now - reportedAt < grace)
            return null;
        return single == NoWinner ? Refund(match, MatchOutcome.SingleReport) : Pay(match, single, MatchOutcome.SingleReport);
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
