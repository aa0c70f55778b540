using System.Text.Json.Serialization;
using Mortival.GameServer.Matches;

namespace Mortival.GameServer.Wallet;

/// <summary>The "data" of get-history: the account's newest matches and ledger rows, newest first.</summary>
internal sealed record HistoryView(
    [property: JsonPropertyName("matches")] IReadOnlyList<MatchView> Matches,
    [property: JsonPropertyName("ledger")] IReadOnlyList<LedgerView> Ledger);
