namespace Mortival.GameServer.Storage;

/// <summary>One account as stored. Amounts are in hundredths of a token.</summary>
/// <param name="Id">The account id: 24 hex digits, never containing an underscore (the game's nickname needs that).</param>
/// <param name="Deposit">The in-game balance that stakes are taken from.</param>
/// <param name="Wallet">The wallet balance that withdraw pays into and deposit draws from.</param>
/// <param name="FaucetAt">When the faucet last granted tokens to this account.</param>
public sealed record UserAccount(
    string Id,
    string UserName,
    string PasswordHash,
    long Deposit,
    long Wallet,
    DateTimeOffset? FaucetAt,
    DateTimeOffset CreatedAt);
