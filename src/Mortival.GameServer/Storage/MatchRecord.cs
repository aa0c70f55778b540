namespace Mortival.GameServer.Storage;

/// <summary>
/// One wagered match as stored. Each player stakes <see cref="Stake"/> (hundredths of a token): player 1 when he
/// registers it, player 2 when he accepts it.
/// </summary>
/// <param name="Winner">The paid winner's account id once closed with a winner; null while open, on a draw or a dispute.</param>
/// <param name="Outcome">How the match was settled (<see cref="MatchOutcome"/>); null while open.</param>
/// <param name="Report1">Player 1's report: a player's id or "null"; null while not reported.</param>
/// <param name="Report2">Player 2's report, as <paramref name="Report1"/>.</param>
/// <param name="FirstReportAt">When the first report arrived; the grace window runs from it.</param>
/// <param name="CreatedAt">When player 1 registered it; an unaccepted match's grace window runs from it.</param>
/// <param name="AcceptedAt">When player 2 accepted it and staked; null while player 2 has not. A match nobody
/// reports is refunded once its longest life and the grace window have passed since then.</param>
public sealed record MatchRecord(
    string Id,
    string GameTypeId,
    string Player1,
    string Player2,
    long Stake,
    bool Closed,
    string? Winner,
    string? Outcome,
    string? Report1,
    string? Report2,
    DateTimeOffset? FirstReportAt,
    DateTimeOffset CreatedAt,
    DateTimeOffset? ClosedAt,
    DateTimeOffset? AcceptedAt)
{
    public bool HasPlayer(string userId) => Player1 == userId || Player2 == userId;

    /// <summary>Whether player 2 has accepted the match, so that both stakes are in escrow.</summary>
    public bool Accepted => AcceptedAt is not null;

    /// <summary>What the match holds in escrow while open: one stake, or two once accepted.</summary>
    public long Escrow => Accepted ? 2 * Stake : Stake;
}
