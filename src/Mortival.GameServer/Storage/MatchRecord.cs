namespace Mortival.GameServer.Storage;

/// <summary>One wagered match as stored. Each player stakes <see cref="Stake"/> (hundredths of a token).</summary>
/// <param name="Winner">The paid winner's account id once closed with a winner; null while open, on a draw or a dispute.</param>
/// <param name="Outcome">How the match was settled (<see cref="MatchOutcome"/>); null while open.</param>
/// <param name="Report1">Player 1's report: a player's id or "null"; null while not reported.</param>
/// <param name="Report2">Player 2's report, as <paramref name="Report1"/>.</param>
/// <param name="FirstReportAt">When the first report arrived; the grace window runs from it.</param>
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
    DateTimeOffset? ClosedAt)
{
    public bool HasPlayer(string userId) => Player1 == userId || Player2 == userId;
}
