/*
 * Exposes the match operations over HTTP and leaves the decisions about a match to the store and
 * MatchRules. A POST handler reads the form, checks the fields, passes the token's account and the
 * clock from the options to one IGameStore call, and Reply.From turns the result into an envelope.
 * A match goes through playgame, then joingame, then an endgame from each player. Nothing is kept
 * here between requests; the state lives in the store.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mortival.GameServer.Accounts;
using Mortival.GameServer.Http;
using Mortival.GameServer.Storage;
using Mortival.GameServer.Wallet;

namespace Mortival.GameServer.Matches;

/// <summary>
/// Game types, match registration by player 1, acceptance by player 2 (each stakes with his own token), result
/// reports and the match record.
/// </summary>
internal static class MatchEndpoints
{
    public static void MapMatches(this IEndpointRouteBuilder api)
    {
        api.MapGet("gametypes", GameTypesAsync);
        // The empty prefix leaves the paths as they are; the group only adds the token
        // requirement, which gametypes, mapped outside it, does not get.
        var matches = api.MapGroup("").RequireAuthorization();
        matches.MapPost("playgame", PlayGameAsync);
        matches.MapPost("joingame", JoinGameAsync);
        matches.MapPost("endgame", EndGameAsync);
        matches.MapGet("get-gameinfo/{matchId}", GameInfoAsync);
    }

    private static async Task<IResult> GameTypesAsync(IGameStore store) =>
        Reply.Ok((await store.GetGameTypesAsync()).Select(GameTypeView.Of).ToList());

    /// <summary>
    /// Registered by player 1 (the token's account), whose stake goes into escrow; player 2 is only invited and
    /// stakes when he accepts with joingame.
    /// </summary>
    private static async Task<IResult> PlayGameAsync(HttpContext http, IGameStore store, GameServerOptions options)
    {
        var (form, error) = await RequestForm.ReadAsync(http.Request);
        if (form is null)
            return error!;
        // The chain stops at the first field that fails, so error holds that field's envelope and
        // the reply names only that one.
        if (!form.TryGet("gameTypeId", out var gameTypeId, out error)
            || !form.TryGet("player1", out var player1, out error)
            || !form.TryGet("player2", out var player2, out error)
            || !form.TryGet("amount", out var amountText, out error))
        {
            return error;
        }
        if (player1 != http.User.AccountId())
            return Reply.Forbidden("player1 must be your own account: the player who registers the match.");
        // RefuseReport tells the reporters apart by id alone, so with equal ids player 2's report
        // could never be told from player 1's.
        if (player1 == player2)
            return Reply.BadRequest("player1 and player2 must be two different accounts.");
        if (!Money.TryParsePositive(amountText, out var stake, out var problem))
            return Reply.BadRequest(problem);
        var result = await store.CreateMatchAsync(gameTypeId, player1, player2, stake, options.TimeProvider.GetUtcNow());
        return Reply.From(result, MatchView.Of);
    }

    /// <summary>
    /// Player 2 (the token's account) accepts the match "gameId" for the stake "amount" he was shown; his stake
    /// goes into escrow.
    /// </summary>
    private static async Task<IResult> JoinGameAsync(HttpContext http, IGameStore store, GameServerOptions options)
    {
        var (form, error) = await RequestForm.ReadAsync(http.Request);
        if (form is null)
            return error!;
        if (!form.TryGet("gameId", out var matchId, out error) || !form.TryGet("amount", out var amountText, out error))
            return error;
        if (!Money.TryParsePositive(amountText, out var shownStake, out var problem))
            return Reply.BadRequest(problem);
        // The grace window lets a late acceptance be seen as closed: with the default 10 minutes,
        // a match registered at 12:00 is due for refund at 12:10, and joining it then is a
        // conflict.
        var result = await store.AcceptMatchAsync(matchId, http.User.AccountId(), shownStake,
            options.TimeProvider.GetUtcNow(), options.SettlementGrace, options.MatchLife);
        return Reply.From(result, MatchView.Of);
    }

    /// <summary>
    /// The reporter is the token's account, never a form field. A draw must be sent as the text
    /// "null", since an empty winner is refused as missing.
    /// </summary>
    private static async Task<IResult> EndGameAsync(HttpContext http, IGameStore store, GameServerOptions options)
    {
        var (form, error) = await RequestForm.ReadAsync(http.Request);
        if (form is null)
            return error!;
        if (!form.TryGet("gameId", out var matchId, out error) || !form.TryGet("winner", out var winner, out error))
            return error;
        var result = await store.ReportResultAsync(matchId, http.User.AccountId(), winner,
            options.TimeProvider.GetUtcNow(), options.SettlementGrace, options.MatchLife);
        return Reply.From(result, MatchView.Of);
    }

    private static async Task<IResult> GameInfoAsync(HttpContext http, string matchId, IGameStore store,
        GameServerOptions options)
    {
        // These are the values MatchRules.Decide works from: by default an accepted match without
        // reports is due for refund after 125 s plus 10 minutes, 725 s from acceptance.
        var match = await store.GetMatchAsync(matchId, options.TimeProvider.GetUtcNow(), options.SettlementGrace,
            options.MatchLife);
        if (match is null)
            return Reply.Failure(MatchRules.MatchNotFound);
        if (!match.HasPlayer(http.User.AccountId()))
            return Reply.Forbidden("Only the players of a match may read it.");
        return Reply.Ok(MatchView.Of(match));
    }
}
