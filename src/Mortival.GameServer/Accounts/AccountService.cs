using Microsoft.Extensions.Logging;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Accounts;

/// <summary>
/// Sign-up, password login and tokens, shared by the REST operations and the web login page. Called on request
/// threads; thread-safe. Passwords and tokens never reach a log line: only account ids do.
/// </summary>
public sealed class AccountService
{
    private readonly IGameStore _store;
    private readonly PasswordHasher _hasher;
    private readonly LoginThrottle _throttle;
    private readonly GameServerOptions _options;
    private readonly ILogger<AccountService> _logger;

    public AccountService(IGameStore store, PasswordHasher hasher, LoginThrottle throttle, GameServerOptions options,
        ILogger<AccountService> logger)
    {
        _store = store;
        _hasher = hasher;
        _throttle = throttle;
        _options = options;
        _logger = logger;
    }

    private DateTimeOffset Now => _options.TimeProvider.GetUtcNow();

    public async Task<StoreResult<UserAccount>> SignUpAsync(string userName, string password)
    {
        if (UserNames.Problem(userName, password) is { } problem)
            return new StoreFailure(StoreFailureKind.Invalid, problem);
        var result = await _store.CreateUserAsync(userName, _hasher.Hash(password), Now);
        if (result.Ok)
            _logger.LogInformation("Account {UserId} signed up", result.Value.Id);
        return result;
    }

    /// <summary>
    /// Checks a name and password, throttled per name and client address together and per address (the attempt
    /// counted before the hash is checked); rehashes a password stored with fewer iterations than the current setting.
    /// </summary>
    public async Task<StoreResult<UserAccount>> LogInAsync(string userName, string password, string client)
    {
        var attempt = await _throttle.BeginAsync(userName, client);
        if (!attempt.Ok)
        {
            _logger.LogWarning("Login refused for {Client}: too many failed attempts", client);
            return attempt.Failure;
        }
        var user = UserNames.IsValidName(userName) && password.Length <= UserNames.MaxPasswordLength
            ? await _store.FindUserByNameAsync(userName)
            : null;
        var needsRehash = false;
        if (user is null)
            _hasher.VerifyNothing(password);
        if (user is null || !_hasher.Verify(password, user.PasswordHash, out needsRehash))
        {
            await _throttle.FailedAsync(attempt.Value);
            _logger.LogInformation("Failed login from {Client}", client);
            return new StoreFailure(StoreFailureKind.Forbidden, "The user name or the password is wrong.");
        }
        await _throttle.SucceededAsync(attempt.Value, userName, client);
        if (needsRehash)
        {
            await _store.UpdatePasswordHashAsync(user.Id, _hasher.Hash(password));
            _logger.LogInformation("Password hash of account {UserId} renewed with {Iterations} iterations", user.Id,
                _hasher.Iterations);
        }
        _logger.LogInformation("Account {UserId} logged in", user.Id);
        return StoreResult<UserAccount>.Success(user);
    }

    /// <summary>A new access token for the account; only its hash is stored.</summary>
    public Task<string> IssueAccessTokenAsync(string userId) =>
        IssueAsync(TokenKind.Access, userId, _options.AccessTokenLifetime);

    /// <summary>A new one-time login token for the web login page's return to the app.</summary>
    public Task<string> IssueLoginTokenAsync(string userId) =>
        IssueAsync(TokenKind.Login, userId, _options.LoginTokenLifetime);

    /// <summary>Uses up a login token and issues an access token for its account; null when the token is not valid.</summary>
    public async Task<string?> ExchangeLoginTokenAsync(string loginToken)
    {
        if (loginToken.Length > TokenCodec.MaxLength)
            return null;
        var userId = await _store.ConsumeLoginTokenAsync(TokenCodec.Hash(loginToken), Now);
        if (userId is null)
            return null;
        _logger.LogInformation("Account {UserId} exchanged a login token", userId);
        return await IssueAccessTokenAsync(userId);
    }

    private async Task<string> IssueAsync(TokenKind kind, string userId, TimeSpan lifetime)
    {
        var token = TokenCodec.NewToken();
        await _store.AddTokenAsync(kind, TokenCodec.Hash(token), userId, Now + lifetime);
        return token;
    }
}
