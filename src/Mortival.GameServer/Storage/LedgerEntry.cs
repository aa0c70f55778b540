namespace Mortival.GameServer.Storage;

/// <summary>One append-only ledger row: a change of one balance of one account, and why.</summary>
/// <param name="Account">"deposit" (in-game balance) or "wallet".</param>
/// <param name="Delta">The change in hundredths of a token (never 0).</param>
/// <param name="BalanceAfter">That balance right after the change.</param>
/// <param name="Reason">One of <see cref="LedgerReason"/>.</param>
public sealed record LedgerEntry(
    long Id,
    string UserId,
    string Account,
    long Delta,
    long BalanceAfter,
    string Reason,
    string? MatchId,
    DateTimeOffset CreatedAt);
