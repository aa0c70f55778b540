/*
 * Maps five authorized wallet routes onto the game store. The POST handlers read the form, then
 * its fields, then check that the named account is the caller's; the GET handlers take the account
 * id from the path and start at that check. A step that refuses returns its reply at once, so the
 * store is called only after the checks pass. Amounts reach the store as whole hundredths, and the
 * two transfers and the faucet also pass the time from the configured TimeProvider.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mortival.GameServer.Accounts;
using Mortival.GameServer.Http;
using Mortival.GameServer.Matches;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Wallet;

/// <summary>Faucet, withdraw, deposit, balance and history; each acts only on the access token's own account.</summary>
internal static class WalletEndpoints
{
    /// <summary>
    /// Passed to the match query and the ledger query separately, so it bounds each list and not
    /// their sum.
    /// </summary>
    private const int HistoryLimit = 50;

    public static void MapWallet(this IEndpointRouteBuilder api)
    {
        // The empty prefix adds nothing to the paths; the group exists so that one
        // RequireAuthorization covers the routes below. A route mapped on api directly would not
        // get it.
        var wallet = api.MapGroup("").RequireAuthorization();
        wallet.MapPost("faucet", FaucetAsync);
        wallet.MapPost("withdraw", WithdrawAsync);
        wallet.MapPost("deposit", DepositAsync);
        wallet.MapGet("get-balance/{userId}", BalanceAsync);
        wallet.MapGet("get-history/{userId}", HistoryAsync);
    }

    private static async Task<IResult> FaucetAsync(HttpContext http, IGameStore store, GameServerOptions options)
    {
        var (form, error) = await RequestForm.ReadAsync(http.Request);
        if (form is null)
            return error!;
        if (!form.TryGet("user_id", out var userId, out error))
            return error;
        if (OwnAccount.Refusal(http, userId) is { } refusal)
            return refusal;
        // FromNumber turns the configured tokens into hundredths and cuts off any further
        // decimals: 99.5 becomes 9950, 0.019 becomes 1.
        var result = await store.GrantFaucetAsync(userId, Money.FromNumber(options.FaucetAmount), options.FaucetCooldown,
            options.TimeProvider.GetUtcNow());
        // Rounded up to whole seconds, so a client that waits this long does not return early: a
        // cooldown of 90.2 s is reported as 91.
        var wait = (long)Math.Ceiling(options.FaucetCooldown.TotalSeconds);
        return Reply.From(result, user => UserView.Of(user) with { FaucetWait = wait });
    }

    private static async Task<IResult> WithdrawAsync(HttpContext http, IGameStore store, GameServerOptions options)
    {
        var (form, error) = await RequestForm.ReadAsync(http.Request);
        if (form is null)
            return error!;
        // The || stops at the first missing field, so error holds the reply for that field.
        if (!form.TryGet("user_id", out var userId, out error) || !form.TryGet("amount", out var amountText, out error))
            return error;
        if (OwnAccount.Refusal(http, userId) is { } refusal)
            return refusal;
        // From here on amount is in hundredths: "99.5" gives 9950, while "0", "-5" and "1.005" end
        // here as a bad request.
        if (!Money.TryParsePositive(amountText, out var amount, out var problem))
            return Reply.BadRequest(problem);
        return Reply.From(await store.WithdrawAsync(userId, amount, options.TimeProvider.GetUtcNow()), UserView.WithBalances);
    }

    private static async Task<IResult> DepositAsync(HttpContext http, IGameStore store, GameServerOptions options)
    {
        var (form, error) = await RequestForm.ReadAsync(http.Request);
        if (form is null)
            return error!;
        if (!form.TryGet("user_id", out var userId, out error)
            || !form.TryGet("amount", out var amountText, out error)
            || !form.TryGet("rawData", out var rawData, out error))
        {
            return error;
        }
        if (OwnAccount.Refusal(http, userId) is { } refusal)
            return refusal;
        if (!Money.TryParsePositive(amountText, out var amount, out var problem))
            return Reply.BadRequest(problem);
        var result = await store.DepositAsync(userId, amount, rawData, options.TimeProvider.GetUtcNow());
        return Reply.From(result, UserView.WithBalances);
    }

    private static async Task<IResult> BalanceAsync(HttpContext http, string userId, IGameStore store)
    {
        if (OwnAccount.Refusal(http, userId) is { } refusal)
            return refusal;
        // Only the in-game deposit is reported, not the wallet, converted back to tokens: 9950 is
        // sent as 99.5.
        return await store.GetUserAsync(userId) is { } user
            ? Reply.Ok(Money.ToNumber(user.Deposit))
            : Reply.Error(StatusCodes.Status404NotFound, "Account not found.");
    }

    private static async Task<IResult> HistoryAsync(HttpContext http, string userId, IGameStore store)
    {
        if (OwnAccount.Refusal(http, userId) is { } refusal)
            return refusal;
        var matches = await store.GetMatchesOfUserAsync(userId, HistoryLimit);
        var ledger = await store.GetLedgerAsync(userId, HistoryLimit);
        return Reply.Ok(new HistoryView(matches.Select(MatchView.Of).ToList(), ledger.Select(LedgerView.Of).ToList()));
    }
}
