using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;

namespace Mortival.GameServer;

/// <summary>
/// Settings of one game server instance. Read once by <see cref="GameServerApp"/> when the server is built;
/// changing them afterwards has no effect.
/// </summary>
public sealed record GameServerOptions
{
    /// <summary>The game type every new database is seeded with; the game registers its matches under it.</summary>
    public const string SeededGameTypeId = "1c13f0c52036ca6bd14463a9";

    /// <summary>The stake the seeded game type fixes, in hundredths (100 tokens, the game's stake).</summary>
    public const long SeededGameTypeStake = 100 * 100;

    /// <summary>
    /// The SQLite file holding accounts, wallet and matches; created and migrated at start. Unused when
    /// <see cref="PostgresConnection"/> is set.
    /// </summary>
    public string DatabasePath { get; init; } = "";

    /// <summary>
    /// When set, the store is this PostgreSQL database (a postgres:// URL or a keyword connection string), shared
    /// by every server given the same; its schema is migrated at start.
    /// </summary>
    public string? PostgresConnection { get; init; }

    /// <summary>
    /// Where the REST operations listen: scheme, host, port (0 = a free port) and base path ending in "/".
    /// An https:// address needs <see cref="Certificate"/>; the device registry stays plain HTTP either way.
    /// </summary>
    public string HttpUrl { get; init; } = "http://127.0.0.1:5080/api/";

    /// <summary>The certificate (with its private key) of an https:// <see cref="HttpUrl"/>; null for plain HTTP.</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>Port of the device registry on the same host (0 = a free port, null = no registry).</summary>
    public int? RegistryPort { get; init; } = 1341;

    /// <summary>PBKDF2-HMAC-SHA512 iterations for new hashes; stored hashes with fewer are rehashed at login.</summary>
    public int PasswordIterations { get; init; } = 210_000;

    /// <summary>Tokens granted by one faucet request.</summary>
    public decimal FaucetAmount { get; init; } = 500;

    /// <summary>How long an account waits between two faucet grants.</summary>
    public TimeSpan FaucetCooldown { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>How long a match with only one player's report waits for the other before that report stands.</summary>
    public TimeSpan SettlementGrace { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// The longest a match runs after player 2 accepts it until its results are due (the ready wait, the start,
    /// the play and the result delay; <see cref="Matches.MatchRules.LongestMatch"/>). An accepted match nobody
    /// reports is refunded to both once this and <see cref="SettlementGrace"/> have passed since the acceptance.
    /// </summary>
    public TimeSpan MatchLife { get; init; } = Matches.MatchRules.LongestMatch;

    /// <summary>How often open matches are swept for reports whose grace window has passed.</summary>
    public TimeSpan SettlementSweepInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Lifetime of an access token issued at sign-up or login.</summary>
    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromDays(7);

    /// <summary>Lifetime of the one-time login token handed out by the web login page.</summary>
    public TimeSpan LoginTokenLifetime { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Login attempts allowed per user name from one client address (and, times four, per address for all names)
    /// within the window; one that succeeds is not counted.
    /// </summary>
    public int LoginFailureLimit { get; init; } = 5;

    /// <summary>The window over which login attempts are counted.</summary>
    public TimeSpan LoginFailureWindow { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Sign-ups allowed per client address in <see cref="SignUpWindow"/> (0 = no limit); each costs a full hash.</summary>
    public int SignUpLimit { get; init; } = 10;

    public TimeSpan SignUpWindow { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Device registry updates allowed per client address in <see cref="RegistryRequestWindow"/> (0 = no limit).</summary>
    public int RegistryRequestLimit { get; init; } = 30;

    public TimeSpan RegistryRequestWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Devices the registry holds for one client address at a time (0 = no cap); more are refused until some expire.</summary>
    public int DevicesPerAddress { get; init; } = 100;

    /// <summary>How long the registry keeps a device that is not updated again.</summary>
    public TimeSpan DeviceLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>
    /// Whether clients on loopback skip the sign-up and registry limits above (not the login throttle): the bots,
    /// tests and load scripts that sign up many accounts run beside the server. Behind a proxy on the same machine
    /// every client reads as loopback, so these limits hold back no one there.
    /// </summary>
    public bool ExemptLoopbackFromLimits { get; init; } = true;

    /// <summary>
    /// Size of the SQLite write-ahead log past which the writer folds it back into the file and starts it over
    /// (a RESTART checkpoint); the log file is also cut back to this size when it starts over. Under sustained
    /// writes a 16 MB log started over many times a second, each RESTART copying on the writer's time the frames
    /// the background checkpoint had not copied yet.
    /// </summary>
    public long WalRestartBytes { get; init; } = 64 * 1024 * 1024;

    /// <summary>The clock of expiries, cooldowns and grace windows; tests pass a manual one.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>
    /// When set, replaces the default console logging of both the REST app and the registry (tests capture
    /// log lines through it).
    /// </summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
