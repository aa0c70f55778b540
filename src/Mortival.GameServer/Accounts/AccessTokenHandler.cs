using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Mortival.GameServer.Http;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Accounts;

/// <summary>
/// Authenticates a request by its "x-access-token" header: the token's hash must be stored, unexpired and not
/// revoked. Refusals are written as error envelopes (401 without or with a bad token, 403 when forbidden).
/// A plain handler, not ASP.NET Core's handler base: that base is built for every request and asks the logger
/// factory for its logger each time, under the factory's one lock (profiled: contended on every get-balance).
/// Created for each request (transient), used on that request's thread of control only.
/// </summary>
internal sealed class AccessTokenHandler(IGameStore store, GameServerOptions serverOptions) : IAuthenticationHandler
{
    private AuthenticationScheme _scheme = null!;
    private HttpContext _context = null!;
    private Task<AuthenticateResult>? _result;

    public Task InitializeAsync(AuthenticationScheme scheme, HttpContext context)
    {
        _scheme = scheme;
        _context = context;
        return Task.CompletedTask;
    }

    /// <summary>The result of the first call, kept for the request (the middleware and a policy may both ask).</summary>
    public Task<AuthenticateResult> AuthenticateAsync() => _result ??= AuthenticateOnceAsync();

    private async Task<AuthenticateResult> AuthenticateOnceAsync()
    {
        var values = _context.Request.Headers[AccessToken.Header];
        if (values.Count == 0 || string.IsNullOrEmpty(values[0]))
            return AuthenticateResult.NoResult();
        var token = values[0]!;
        if (values.Count > 1 || token.Length > TokenCodec.MaxLength)
            return AuthenticateResult.Fail("malformed access token header");
        var userId = await store.FindAccessTokenUserAsync(TokenCodec.Hash(token), serverOptions.TimeProvider.GetUtcNow());
        if (userId is null)
            return AuthenticateResult.Fail("unknown, expired or revoked access token");
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, userId)], _scheme.Name);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), _scheme.Name));
    }

    public Task ChallengeAsync(AuthenticationProperties? properties) =>
        Reply.WriteAsync(_context, StatusCodes.Status401Unauthorized,
            _context.Request.Headers.ContainsKey(AccessToken.Header)
                ? "The access token is not valid or has expired; log in again."
                : "This operation needs the x-access-token header; log in first.");

    public Task ForbidAsync(AuthenticationProperties? properties) =>
        Reply.WriteAsync(_context, StatusCodes.Status403Forbidden, "This operation is not allowed for your account.");
}
