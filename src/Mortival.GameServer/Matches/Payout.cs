namespace Mortival.GameServer.Matches;

/// <summary>An amount (hundredths of a token) credited to an account's deposit when a match closes.</summary>
public sealed record Payout(string UserId, long Amount, string Reason);
