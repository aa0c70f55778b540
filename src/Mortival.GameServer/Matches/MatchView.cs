using System.Text.Json.Serialization;
using Mortival.GameServer.Storage;
using Mortival.GameServer.Wallet;

namespace Mortival.GameServer.Matches;

/// <summary>
/// The match record of the replies: "gameTypeId", "_id", "status" (true once closed), "winner" (the paid
/// winner's id, or "null" while open and for a draw or a dispute), "player1", "player2"; plus the stake, whether
/// player 2 has accepted (and staked) and how it closed.
/// </summary>
internal sealed record MatchView(
    [property: JsonPropertyName("gameTypeId")] string GameTypeId,
    [property: JsonPropertyName("_id")] string Id,
    [property: JsonPropertyName("status")] bool Status,
    [property: JsonPropertyName("winner")] string Winner,
    [property: JsonPropertyName("player1")] string Player1,
    [property: JsonPropertyName("player2")] string Player2,
    [property: JsonPropertyName("amount")] decimal Amount,
    [property: JsonPropertyName("accepted")] bool Accepted,
    [property: JsonPropertyName("outcome")] string? Outcome)
{
    public static MatchView Of(MatchRecord match) => new(match.GameTypeId, match.Id, match.Closed,
        match.Winner ?? MatchRules.NoWinner, match.Player1, match.Player2, Money.ToNumber(match.Stake), match.Accepted,
        match.Outcome);
}
