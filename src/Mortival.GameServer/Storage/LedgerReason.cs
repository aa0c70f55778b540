namespace Mortival.GameServer.Storage;

/// <summary>The reasons a ledger row gives for a balance change.</summary>
public static class LedgerReason
{
    public const string Faucet = "faucet";
    public const string Stake = "stake";
    public const string Win = "win";
    public const string Refund = "refund";
    public const string Withdraw = "withdraw";
    public const string Deposit = "deposit";
}
