using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Mortival.GameServer.Http;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Accounts;

/// <summary>
/// Authenticates a request by its "x-access-token" header: the token's hash must be stored, unexpired and not
/// revoked. Refusals are written as error envelopes (401 without or with a bad token, 403 when forbidden).
/// </summary>
internal sealed class AccessTokenHandler : AuthenticationHandler<AuthenticationSchemeOptions>
{
    private readonly IGameStore _store;
    private readonly TimeProvider _time;

    public AccessTokenHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger,
        UrlEncoder encoder, IGameStore store, GameServerOptions serverOptions)
        : base(options, logger, encoder)
    {
        _store = store;
        _time = serverOptions.TimeProvider;
    }

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var values = Request.Headers[AccessToken.Header];
        if (values.Count == 0 || string.IsNullOrEmpty(values[0]))
            return AuthenticateResult.NoResult();
        var token = values[0]!;
        if (values.Count > 1 || token.Length > TokenCodec.MaxLength)
            return AuthenticateResult.Fail("malformed access token header");
        var userId = await _store.FindAccessTokenUserAsync(TokenCodec.Hash(token), _time.GetUtcNow());
        if (userId is null)
            return AuthenticateResult.Fail("unknown, expired or revoked access token");
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, userId)], Scheme.Name);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), Scheme.Name));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties) =>
        Reply.WriteAsync(Context, StatusCodes.Status401Unauthorized,
            Request.Headers.ContainsKey(AccessToken.Header)
                ? "The access token is not valid or has expired; log in again."
                : "This operation needs the x-access-token header; log in first.");

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) =>
        Reply.WriteAsync(Context, StatusCodes.Status403Forbidden, "This operation is not allowed for your account.");
}
