namespace Mortival.GameServer.Storage;

/// <summary>
/// Everything the game server keeps. Each method is one atomic unit: it either makes all of its changes,
/// ledger rows included, or none (a refused operation returns a <see cref="StoreFailure"/> and changes nothing).
/// Amounts are in hundredths of a token. Thread-safe: called from any request thread at once.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates or migrates the schema and seeds the game types. Called once, before any other member.</summary>
    Task InitializeAsync(CancellationToken cancellationToken = default);

    Task<StoreResult<UserAccount>> CreateUserAsync(string userName, string passwordHash, DateTimeOffset now);

    /// <summary>Finds an account by its user name, compared case-insensitively.</summary>
    Task<UserAccount?> FindUserByNameAsync(string userName);

    Task<UserAccount?> GetUserAsync(string userId);

    Task UpdatePasswordHashAsync(string userId, string passwordHash);

    /// <summary>Stores the SHA-256 hash of a new token of the given kind.</summary>
    Task AddTokenAsync(TokenKind kind, string tokenHash, string userId, DateTimeOffset expiresAt);

    /// <summary>The account of an access token that is neither expired nor revoked, or null.</summary>
    Task<string?> FindAccessTokenUserAsync(string tokenHash, DateTimeOffset now);

    /// <summary>Revokes an access token; true when it existed and was not already revoked.</summary>
    Task<bool> RevokeAccessTokenAsync(string tokenHash);

    /// <summary>Deletes tokens that expired more than a day ago; returns how many.</summary>
    Task<int> PurgeExpiredTokensAsync(DateTimeOffset now);

    /// <summary>Uses up a one-time login token: the account when the token was valid, then never again.</summary>
    Task<string?> ConsumeLoginTokenAsync(string tokenHash, DateTimeOffset now);

    /// <summary>Grants <paramref name="amount"/> to the deposit unless the last grant is younger than the cooldown.</summary>
    Task<StoreResult<UserAccount>> GrantFaucetAsync(string userId, long amount, TimeSpan cooldown, DateTimeOffset now);

    /// <summary>Moves <paramref name="amount"/> from the deposit to the wallet.</summary>
    Task<StoreResult<UserAccount>> WithdrawAsync(string userId, long amount, DateTimeOffset now);

    /// <summary>Moves <paramref name="amount"/> from the wallet to the deposit; the raw data is kept on the ledger.</summary>
    Task<StoreResult<UserAccount>> DepositAsync(string userId, long amount, string rawData, DateTimeOffset now);

    /// <summary>The newest ledger rows of an account, newest first.</summary>
    Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string userId, int limit);

    Task<IReadOnlyList<GameType>> GetGameTypesAsync();

    /// <summary>Registers a match and escrows the stake of both players, or refuses naming who lacks it.</summary>
    Task<StoreResult<MatchRecord>> CreateMatchAsync(
        string gameTypeId, string player1, string player2, long stake, DateTimeOffset now);

    /// <summary>
    /// Records a player's report of the winner (a player's id or "null") and settles the match when the reports
    /// decide it. A repeat of the same report changes nothing; a different second report is refused.
    /// </summary>
    Task<StoreResult<MatchRecord>> ReportResultAsync(
        string matchId, string reporterId, string winner, DateTimeOffset now, TimeSpan grace);

    /// <summary>A match, settled first if its single report has outlived the grace window; null when unknown.</summary>
    Task<MatchRecord?> GetMatchAsync(string matchId, DateTimeOffset now, TimeSpan grace);

    /// <summary>The newest matches an account played in, newest first.</summary>
    Task<IReadOnlyList<MatchRecord>> GetMatchesOfUserAsync(string userId, int limit);

    /// <summary>Settles every open match whose single report has outlived the grace window; returns how many.</summary>
    Task<int> SettleDueMatchesAsync(DateTimeOffset now, TimeSpan grace);

    Task UpsertDeviceAsync(string deviceId, string appId, DateTimeOffset now);

    /// <summary>Totals over the whole store; for checks and operators, not for request paths.</summary>
    Task<WalletAudit> AuditAsync();
}
