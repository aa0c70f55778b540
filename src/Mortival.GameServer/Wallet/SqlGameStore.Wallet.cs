/*
 * Changes and reports balances inside the session that WriteAsync or ReadAsync hands to the
 * lambda. Each balance change here updates the users row and then appends a ledger row with the
 * delta and the balance after it, which lets AuditAsync compare balances with ledger sums.
 * Withdraw and deposit are one Transfer run in opposite directions, while the faucet credits the
 * deposit with no account on the paying side. Refusals return before the first write, as a
 * StoreFailure that converts implicitly to a failed result.
 */
using Mortival.GameServer.Wallet;

namespace Mortival.GameServer.Storage;

/// <summary>The faucet, the moves between deposit and wallet, the ledger and the audit over the books.</summary>
public abstract partial class SqlGameStore
{
    public Task<StoreResult<UserAccount>> GrantFaucetAsync(string userId, long amount, TimeSpan cooldown,
        DateTimeOffset now) =>
        WriteAsync(s =>
        {
            if (User(s, userId) is not { } user)
                return AccountNotFound();
            // A null FaucetAt skips the check, so a first grant never waits. The comparison is
            // strict: a gap of exactly the cooldown is enough.
            if (user.FaucetAt is { } last && now - last < cooldown)
            {
                var wait = cooldown - (now - last);
                // The wait is above zero here and is rounded up, so 61 seconds left reads as 2 min
                // and the text never says 0 min.
                return new StoreFailure(StoreFailureKind.TooSoon,
                    $"The faucet can be used again in {Math.Ceiling(wait.TotalMinutes):0} min.");
            }
            s.Execute("UPDATE users SET deposit = deposit + @amount, faucet_at = @now WHERE id = @id",
                ("@amount", amount), ("@now", Ms(now)), ("@id", userId));
            // Repeats the SQL addition on the record instead of reading the row again; the new
            // Deposit is also the balance the ledger row records.
            user = user with { Deposit = user.Deposit + amount, FaucetAt = Stamp(now) };
            AppendLedger(s, userId, "deposit", amount, user.Deposit, LedgerReason.Faucet, null, null, now);
            return StoreResult<UserAccount>.Success(user);
        });

    public Task<StoreResult<UserAccount>> WithdrawAsync(string userId, long amount, DateTimeOffset now) =>
        WriteAsync(s => Transfer(s, userId, amount, toWallet: true, LedgerReason.Withdraw, null, now));

    /// <summary>
    /// rawData is only carried through to both ledger rows; the transfer itself does not depend on
    /// it.
    /// </summary>
    public Task<StoreResult<UserAccount>> DepositAsync(string userId, long amount, string rawData, DateTimeOffset now) =>
        WriteAsync(s => Transfer(s, userId, amount, toWallet: false, LedgerReason.Deposit, rawData, now));

    /// <summary>
    /// Sorts by id and not by created_at, because the two rows of one transfer share a timestamp
    /// and still need a fixed order.
    /// </summary>
    public Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string userId, int limit) =>
        ReadAsync<IReadOnlyList<LedgerEntry>>(s => s.List(
            "SELECT id, user_id, account, delta, balance_after, reason, match_id, created_at FROM ledger "
            + "WHERE user_id = @user ORDER BY id DESC LIMIT @limit",
            r => new LedgerEntry(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4),
                r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6), FromMs(r.GetInt64(7))),
            ("@user", userId), ("@limit", limit)));

    /// <summary>
    /// An open match holds one stake until it is accepted and two afterwards: a stake of 500 counts
    /// as 500, then 1000. The last query also compares what a match paid in wins and refunds with
    /// what it held, so a closed match that paid too little is counted as well, and an open one
    /// must have paid nothing.
    /// </summary>
    public Task<WalletAudit> AuditAsync() => ReadAsync(s => new WalletAudit(
        Granted: s.ScalarInt64("SELECT coalesce(sum(delta), 0) FROM ledger WHERE reason = 'faucet'"),
        Balances: s.ScalarInt64("SELECT coalesce(sum(deposit + wallet), 0) FROM users"),
        Escrow: s.ScalarInt64(
            "SELECT coalesce(sum(CASE WHEN accepted_at IS NULL THEN stake ELSE stake * 2 END), 0) FROM matches "
            + "WHERE closed = 0"),
        AccountsNotExplained: (int)s.ScalarInt64(
            "SELECT count(*) FROM users u WHERE "
            + "u.deposit <> (SELECT coalesce(sum(delta), 0) FROM ledger WHERE user_id = u.id AND account = 'deposit') "
            + "OR u.wallet <> (SELECT coalesce(sum(delta), 0) FROM ledger WHERE user_id = u.id AND account = 'wallet')"),
        NegativeBalances: (int)s.ScalarInt64("SELECT count(*) FROM users WHERE deposit < 0 OR wallet < 0"),
        MatchesPaidTwice: (int)s.ScalarInt64(
            "SELECT count(*) FROM matches m WHERE "
            + "(SELECT count(*) FROM ledger WHERE match_id = m.id AND reason = 'win') > 1 "
            + "OR (SELECT count(*) FROM ledger WHERE match_id = m.id AND reason = 'refund') > 2 "
            + "OR (SELECT coalesce(sum(delta), 0) FROM ledger WHERE match_id = m.id AND reason IN ('win', 'refund')) "
            + "<> CASE WHEN m.closed = 0 THEN 0 WHEN m.accepted_at IS NULL THEN m.stake ELSE 2 * m.stake END")));

    /// <summary>Moves an amount between an account's deposit and wallet, with a ledger row for each side.</summary>
    private static StoreResult<UserAccount> Transfer(IStoreSession s, string userId, long amount, bool toWallet,
        string reason, string? rawData, DateTimeOffset now)
    {
        if (User(s, userId) is not { } user)
            return AccountNotFound();
        // Callers must pass a positive amount, since only the paying side is checked and a
        // negative one would pass and move tokens backwards. An amount equal to the available
        // balance is allowed and leaves zero.
        var (from, to, available) = toWallet ? ("deposit", "wallet", user.Deposit) : ("wallet", "deposit", user.Wallet);
        if (available < amount)
        {
            return new StoreFailure(StoreFailureKind.InsufficientFunds,
                $"The amount is more than your {(toWallet ? "" : "wallet ")}balance of {Money.Format(available)}.");
        }
        // from and to are the two fixed column names above, never input.
        s.Execute($"UPDATE users SET {from} = {from} - @amount, {to} = {to} + @amount WHERE id = @id",
            ("@amount", amount), ("@id", userId));
        user = toWallet
            ? user with { Deposit = user.Deposit - amount, Wallet = user.Wallet + amount }
            : user with { Deposit = user.Deposit + amount, Wallet = user.Wallet - amount };
        // Ordered by direction, so that each ledger row gets the balance of its own column.
        var (fromAfter, toAfter) = toWallet ? (user.Deposit, user.Wallet) : (user.Wallet, user.Deposit);
        // Withdrawing 300 from a deposit of 1000 with an empty wallet writes deposit -300 (700
        // left) and wallet +300 (300 left). The deltas cancel out, so a transfer leaves the total
        // unchanged.
        AppendLedger(s, userId, from, -amount, fromAfter, reason, null, rawData, now);
        AppendLedger(s, userId, to, amount, toAfter, reason, null, rawData, now);
        return StoreResult<UserAccount>.Success(user);
    }
}
