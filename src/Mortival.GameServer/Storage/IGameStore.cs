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

    /// <summary>
    /// Registers a match by player 1, escrows player 1's stake only and records player 2 as invited; refused as
    /// <see cref="Matches.MatchRules.RefuseRegistration"/> says (with the game type's fixed stake, if it has one).
    /// </summary>
    Task<StoreResult<MatchRecord>> CreateMatchAsync(
        string gameTypeId, string player1, string player2, long stake, DateTimeOffset now);

    /// <summary>
    /// Player 2 (<paramref name="userId"/>) accepts the match for the stake he was shown
    /// (<paramref name="shownStake"/>, hundredths) and his stake goes into escrow; a resend by him changes nothing.
    /// The match is settled first (one whose window has passed is closed); refused as
    /// <see cref="Matches.MatchRules.RefuseAcceptance"/> says. <paramref name="matchLife"/> is the longest a match
    /// runs after its acceptance (<see cref="Matches.MatchRules.LongestMatch"/> when null), here and below.
    /// </summary>
    Task<StoreResult<MatchRecord>> AcceptMatchAsync(string matchId, string userId, long shownStake, DateTimeOffset now,
        TimeSpan grace, TimeSpan? matchLife = null);

    /// <summary>
    /// Records a player's report of the winner (a player's id or "null") and settles the match when
    /// <see cref="Matches.MatchRules.Decide"/> says so. A repeat of the same report changes nothing; refused as
    /// <see cref="Matches.MatchRules.RefuseReport"/> says.
    /// </summary>
    Task<StoreResult<MatchRecord>> ReportResultAsync(
        string matchId, string reporterId, string winner, DateTimeOffset now, TimeSpan grace, TimeSpan? matchLife = null);

    /// <summary>A match, settled first if its grace window has passed; null when unknown.</summary>
    Task<MatchRecord?> GetMatchAsync(string matchId, DateTimeOffset now, TimeSpan grace, TimeSpan? matchLife = null);

    /// <summary>The newest matches an account played in, newest first.</summary>
    Task<IReadOnlyList<MatchRecord>> GetMatchesOfUserAsync(string userId, int limit);

    /// <summary>
    /// Settles every open match whose grace window has passed (a single report's, an unaccepted match's since
    /// registration, or an accepted match's that nobody reported, after its longest life since the acceptance);
    /// returns how many.
    /// </summary>
    Task<int> SettleDueMatchesAsync(DateTimeOffset now, TimeSpan grace, TimeSpan? matchLife = null);

    /// <summary>
    /// Counts a login attempt from <paramref name="client"/> for the name (by <paramref name="nameKey"/>) before its
    /// password is checked, unless the attempts of the window already reach <paramref name="perName"/> for that
    /// name from that address or <paramref name="perClient"/> for the address: then, when the failed ones alone reach
    /// it, a <see cref="StoreFailureKind.TooSoon"/> failure with the wait, and otherwise 0 (attempts still being
    /// checked hold the rest of the allowance: ask again once they are done). Returns the attempt's id.
    /// </summary>
    Task<StoreResult<long>> BeginLoginAttemptAsync(string client, string nameKey, int perName, int perClient,
        TimeSpan window, DateTimeOffset now);

    /// <summary>
    /// The attempt succeeded: it no longer counts, and the earlier attempts for that name from that address count
    /// for the address only.
    /// </summary>
    Task LoginSucceededAsync(long attemptId, string client, string nameKey);

    /// <summary>The attempt found a wrong password or an unknown name: it counts as a failure for the window.</summary>
    Task LoginFailedAsync(long attemptId);

    /// <summary>
    /// Records the app a device runs, for the client address that sent it. First drops devices not updated for
    /// <paramref name="lifetime"/>; refused as <see cref="StoreFailureKind.TooSoon"/> (with the wait) when the
    /// address already holds <paramref name="perClient"/> other devices.
    /// </summary>
    Task<StoreResult<int>> UpsertDeviceAsync(string deviceId, string appId, string client, int perClient,
        TimeSpan lifetime, DateTimeOffset now);

    /// <summary>Totals over the whole store; for checks and operators, not for request paths.</summary>
    Task<WalletAudit> AuditAsync();
}
