/*
 * Maps the account routes to handlers that read a form or the access-token header, call
 * `AccountService` or the store, and wrap the outcome with `Reply`. Sign-up and login are open to
 * callers without an access token and hand one out on success. The client then sends it in the
 * x-access-token header, and the profile, user-record and logout routes require authorization.
 * Logout revokes the token carried by its own request.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mortival.GameServer.Http;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Accounts;

/// <summary>Sign-up, the two kinds of login, the user record and logout.</summary>
internal static class AccountEndpoints
{
    public static void MapAccounts(this IEndpointRouteBuilder api)
    {
        api.MapPost("signup", SignUpAsync).RequireRateLimiting(ClientLimits.Policy);
        api.MapPost("login/callback-server", LogInAsync);
        // Matches the bare path only: "user/me42" goes to the next route with `userId` "42", since
        // a route parameter there needs at least one character.
        api.MapGet("user/me", ProfileAsync).RequireAuthorization();
        // The game appends the id to "user/me" with nothing between them.
        api.MapGet("user/me{userId}", UserInfoAsync).RequireAuthorization();
        api.MapPost("logout", LogOutAsync).RequireAuthorization();
    }

    /// <summary>The reply to a client past its sign-up rate.</summary>
    public static Task RefuseSignUpRateAsync(HttpContext http, TimeSpan wait)
    {
        // Comes before the write, because headers can no longer change once the response has
        // started.
        Reply.SetRetryAfter(http.Response, wait);
        return Reply.WriteAsync(http, StatusCodes.Status429TooManyRequests, "Too many sign-ups from your address; try again later.");
    }

    private static async Task<IResult> SignUpAsync(HttpContext http, AccountService accounts)
    {
        var (form, error) = await RequestForm.ReadAsync(http.Request);
        if (form is null)
            return error!;
        // The `||` stops at the first field that fails, so `error` describes that field and the
        // password is not read after a bad user name.
        if (!form.TryGet("username", out var userName, out error) || !form.TryGet("password", out var password, out error))
            return error;
        var result = await accounts.SignUpAsync(userName, password);
        if (!result.Ok)
            return Reply.Failure(result.Failure);
        // The new account gets an access token at once, so the client needs no separate login
        // after signing up.
        return Reply.Ok(UserView.Of(result.Value) with { AccessToken = await accounts.IssueAccessTokenAsync(result.Value.Id) });
    }

    /// <summary>
    /// With "accessToken" (the web login page's one-time login token): the access token as the string "data".
    /// With "username" and "password": the user record, carrying a new "accessToken".
    /// </summary>
    private static async Task<IResult> LogInAsync(HttpContext http, AccountService accounts)
    {
        var (form, error) = await RequestForm.ReadAsync(http.Request);
        if (form is null)
            return error!;
        // The field's presence alone picks the branch: a form with "accessToken" and also a user
        // name and password is handled as a token login, and a bad token does not fall back to the
        // password.
        if (form.Has("accessToken"))
        {
            if (!form.TryGet("accessToken", out var loginToken, out error))
                return error;
            var accessToken = await accounts.ExchangeLoginTokenAsync(loginToken);
            return accessToken is null
                ? Reply.Error(StatusCodes.Status401Unauthorized, "The login token is not valid, has expired or was already used.")
                : Reply.Ok(accessToken);
        }
        if (!form.TryGet("username", out var userName, out error) || !form.TryGet("password", out var password, out error))
            return error;
        var client = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        var result = await accounts.LogInAsync(userName, password, client);
        if (!result.Ok)
        {
            // A `Forbidden` failure is answered as 401 with its message kept; other kinds go
            // through the usual `Reply.Failure` mapping.
            return result.Failure.Kind == StoreFailureKind.Forbidden
                ? Reply.Error(StatusCodes.Status401Unauthorized, result.Failure.Message)
                : Reply.Failure(result.Failure);
        }
        return Reply.Ok(UserView.Of(result.Value) with { AccessToken = await accounts.IssueAccessTokenAsync(result.Value.Id) });
    }

    /// <summary>
    /// The id comes from the authenticated claim, not from the client's input, so no ownership
    /// check is needed here.
    /// </summary>
    private static Task<IResult> ProfileAsync(HttpContext http, IGameStore store) =>
        UserRecordAsync(store, http.User.AccountId());

    /// <summary>
    /// A refusal is returned before the store is asked for the record.
    /// </summary>
    private static Task<IResult> UserInfoAsync(HttpContext http, string userId, IGameStore store) =>
        OwnAccount.Refusal(http, userId) is { } refusal ? Task.FromResult(refusal) : UserRecordAsync(store, userId);

    private static async Task<IResult> UserRecordAsync(IGameStore store, string userId) =>
        await store.GetUserAsync(userId) is { } user
            ? Reply.Ok(UserView.WithBalances(user))
            : Reply.Error(StatusCodes.Status404NotFound, "Account not found.");

    /// <summary>Revokes the access token the request carries.</summary>
    private static async Task<IResult> LogOutAsync(HttpContext http, IGameStore store)
    {
        // The store looks tokens up by hash, so the same `TokenCodec.Hash` as in
        // `AccessTokenHandler` must be used to hit the same row.
        await store.RevokeAccessTokenAsync(TokenCodec.Hash(http.Request.Headers[AccessToken.Header].ToString()));
        return Reply.Ok("Logged out.");
    }
}
