namespace Mortival.GameServer.Matches;

/// <summary>How a match closes: its outcome, the paid winner (null for none) and what goes back to whom.</summary>
public sealed record MatchSettlement(string Outcome, string? Winner, IReadOnlyList<Payout> Payouts);
