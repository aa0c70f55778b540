/*
 * Shapes a stored ledger row as JSON for the history reply, turning whole hundredths into decimal
 * token amounts on the way.
 */
using System.Text.Json.Serialization;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Wallet;

/// <summary>One ledger row as the history shows it.</summary>
internal sealed record LedgerView(
    [property: JsonPropertyName("account")] string Account,
    [property: JsonPropertyName("amount")] decimal Amount,
    [property: JsonPropertyName("balance")] decimal Balance,
    [property: JsonPropertyName("reason")] string Reason,
    [property: JsonPropertyName("matchId")] string? MatchId,
    [property: JsonPropertyName("time")] DateTimeOffset Time)
{
    /// <summary>
    /// Delta keeps its sign: a row that took 250 hundredths from an account shows -2.5.
    /// </summary>
    public static LedgerView Of(LedgerEntry entry) => new(entry.Account, Money.ToNumber(entry.Delta),
        Money.ToNumber(entry.BalanceAfter), entry.Reason, entry.MatchId, entry.CreatedAt);
}
