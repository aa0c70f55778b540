using System.Security.Claims;

namespace Mortival.GameServer.Accounts;

/// <summary>The access-token scheme: its header, and the account it proved on a request.</summary>
public static class AccessToken
{
    public const string Scheme = "AccessToken";

    /// <summary>The header every account operation carries.</summary>
    public const string Header = "x-access-token";

    /// <summary>The account id the request's access token belongs to (only on authorized endpoints).</summary>
    public static string AccountId(this ClaimsPrincipal user) =>
        user.FindFirstValue(ClaimTypes.NameIdentifier)
        ?? throw new InvalidOperationException("The endpoint does not require an access token.");
}
