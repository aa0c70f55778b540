using Microsoft.AspNetCore.Http;
using Mortival.GameServer.Http;

namespace Mortival.GameServer.Accounts;

/// <summary>Account operations act only on the account of the request's access token.</summary>
internal static class OwnAccount
{
    /// <summary>Null when <paramref name="userId"/> is the token's account, otherwise the 403 envelope.</summary>
    public static IResult? Refusal(HttpContext http, string userId) =>
        userId == http.User.AccountId()
            ? null
            : Reply.Forbidden("This operation acts only on your own account; the id does not match your access token.");
}
