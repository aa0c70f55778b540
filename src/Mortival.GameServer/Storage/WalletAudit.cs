namespace Mortival.GameServer.Storage;

/// <summary>Totals over the whole store, to check that money is neither made nor lost (hundredths of a token).</summary>
/// <param name="Granted">Everything the faucet ever granted: the only source of tokens.</param>
/// <param name="Balances">All deposit and wallet balances together.</param>
/// <param name="Escrow">Stakes held by open matches.</param>
/// <param name="AccountsNotExplained">Balances that differ from the sum of their ledger rows.</param>
/// <param name="NegativeBalances">Balances below zero (the schema forbids them).</param>
/// <param name="MatchesPaidTwice">Matches with more settlement rows than one settlement writes.</param>
public sealed record WalletAudit(
    long Granted,
    long Balances,
    long Escrow,
    int AccountsNotExplained,
    int NegativeBalances,
    int MatchesPaidTwice)
{
    public bool Balanced => Granted == Balances + Escrow && AccountsNotExplained == 0 && NegativeBalances == 0
        && MatchesPaidTwice == 0;
}
