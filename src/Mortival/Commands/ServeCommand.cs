/*
 * Runs the game server, the device registry and, unless it is turned off, the realtime relay in
 * one process. Create declares the options and refuses wrong values and combinations during
 * parsing; its action uses StoreOf to settle where the accounts live, then calls RunAsync. That
 * loads the certificate first, starts the game server with its registry, then the relay, and waits
 * for cancellation. Whatever was started is released in the opposite order on every way out. A
 * failure handled at one of the three starting steps is logged as one line and gives exit code 1;
 * a normal stop gives 0.
 */
using System.CommandLine;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;
using Mortival.GameServer;
using Mortival.GameServer.Matches;
using Mortival.GameServer.Postgres;
using Mortival.Realtime.Transports;
using Mortival.Relay;

namespace Mortival.Cli.Commands;

/// <summary>
/// <c>mortival serve</c>: the game server (REST operations and web login page), the device registry and the
/// realtime relay in one process, until Ctrl+C or SIGTERM.
/// </summary>
internal static class ServeCommand
{
    public const string DefaultHttpUrl = "http://127.0.0.1:5080/api/";
    public const int DefaultRegistryPort = 1341;
    public const int DefaultSettlementGraceSeconds = 600;
    public const string CertificatePasswordVariable = "MORTIVAL_CERTIFICATE_PASSWORD";
    public const string DatabaseFileName = "gameserver.db";

    public static Command Create()
    {
        // The default factory means this option has a value even when it is not typed. Code that
        // must know whether the user chose the store therefore looks at the result's Implicit
        // flag, not at null.
        var db = new Option<string>("--db")
        {
            Description = $"SQLite file of accounts, wallet and matches (by default {DatabaseFileName} in the data folder, "
                + "$MORTIVAL_DATA or ~/.local/share/Mortival), or a postgres://user@host:port/database URL of a database "
                + "several servers share (created or migrated at start; the password from PGPASSWORD or a pgpass file, "
                + "never in the URL).",
            DefaultValueFactory = _ => DefaultDatabasePath(),
        };
        var postgres = new Option<string?>("--postgres")
        {
            HelpName = "CONNECTION",
            Description = "PostgreSQL database to use instead of a file: a postgres:// URL or Host=...;Database=... "
                + "(the password from PGPASSWORD or a pgpass file, never on the command line).",
        };
        var http = new Option<string>("--http")
        {
            Description = "Address and base path of the REST operations and the web login page (https:// with "
                + "--certificate); port 0 picks a free one.",
            DefaultValueFactory = _ => DefaultHttpUrl,
        };
        http.Validators.Add(result =>
        {
            var url = result.GetValueOrDefault<string>();
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                result.AddError($"--http: \"{url}\" is not an http:// or https:// address.");
        });
        var certificate = new Option<string?>("--certificate")
        {
            HelpName = "CERT.pem",
            Description = "PEM certificate served on an https:// --http address.",
        };
        var certificateKey = new Option<string?>("--certificate-key")
        {
            HelpName = "KEY.pem",
            Description = $"PEM private key of --certificate (default: in the certificate's file); a key protected "
                + $"by a password takes it from ${CertificatePasswordVariable}.",
        };
        var registryPort = new Option<int>("--registry-port")
        {
            Description = "Port of the device registry on the same host (0 = a free one).",
            DefaultValueFactory = _ => DefaultRegistryPort,
        }.AcceptPorts();
        // The lower bound is -1 instead of 0 because RunAsync takes a negative port as "start no
        // relay", while 0 still asks for a free port.
        var relayPort = new Option<int>("--relay-port")
        {
            Description = "UDP port of the realtime relay (0 = a free one, -1 = no relay).",
            DefaultValueFactory = _ => RelayAddress.DefaultPort,
        }.AcceptPorts(least: -1, leastMeans: "no relay");
        var settlementGrace = new Option<int>("--settlement-grace")
        {
            HelpName = "SECONDS",
            Description = "Seconds a match waits for the other player: for player2 to accept it after registration, "
                + "and for the second report after the first, before it is settled without.",
            DefaultValueFactory = _ => DefaultSettlementGraceSeconds,
        };
        settlementGrace.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() < 1)
                result.AddError("--settlement-grace must be at least 1 second.");
        });
        // The default follows the match rules, so changing LongestMatch changes it too. The cast
        // drops any fraction of a second.
        var matchLife = new Option<int>("--match-life")
        {
            HelpName = "SECONDS",
            Description = "Seconds a match can run after player2 accepts it: the ready wait, the start, the play and "
                + "the result delay. An accepted match nobody reports is refunded to both after this and the grace.",
            DefaultValueFactory = _ => (int)MatchRules.LongestMatch.TotalSeconds,
        };
        matchLife.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() < 1)
                result.AddError("--match-life must be at least 1 second.");
        });
        var maxRooms = RelayCommand.MaxRoomsPerAddressOption();
        var command = new Command("serve", "Run the game server, the device registry and the relay.")
        {
            db, postgres, http, certificate, certificateKey, registryPort, relayPort, maxRooms, settlementGrace, matchLife,
        };
        command.Validators.Add(result =>
        {
            // The default --db also has a result, marked Implicit, so --postgres alone passes.
            // Only a --db that was really typed conflicts with it.
            if (result.GetResult(postgres) is not null && result.GetResult(db) is { Implicit: false })
                result.AddError("--db and --postgres name two stores; give one of them.");
            // --db is a file unless it is a URL; --postgres is always a connection.
            if (result.GetValue(postgres) is { } connection)
                CheckConnection(result, "--postgres", connection);
            // The default is a file path, not a URL, so this check concerns only a database URL
            // given by the user.
            if (result.GetValue(db) is { } file && PostgresConnection.IsUrl(file))
                CheckConnection(result, "--db", file);
            var https = result.GetValue(http)?.StartsWith("https://", StringComparison.OrdinalIgnoreCase) == true;
            var certified = result.GetValue(certificate) is not null;
            // The order of the branches gives at most one error about certificates. An https
            // address with only a key reports the missing certificate here; the last branch is
            // left for a key given with a plain http address.
            if (https && !certified)
                result.AddError("--http https://... needs --certificate CERT.pem and --certificate-key KEY.pem.");
            else if (certified && !https)
                result.AddError("--certificate needs an https:// address in --http.");
            else if (result.GetValue(certificateKey) is not null && !certified)
                result.AddError("--certificate-key needs --certificate.");
        });
        // inDataFolder is true when --db was not typed, that is, when the path is the default one.
        // RunAsync prepares the folder only in that case. The "!" on --db and --http rests on
        // their default factories.
        command.SetAction((parse, cancellationToken) => RunAsync(
            StoreOf(parse.GetValue(postgres), parse.GetValue(db)!, inDataFolder: parse.GetResult(db) is not { Implicit: false }),
            parse.GetValue(http)!,
            parse.GetValue(certificate), parse.GetValue(certificateKey),
            parse.GetValue(registryPort), parse.GetValue(relayPort), new RelayOptions { MaxRoomsPerAddress = parse.GetValue(maxRooms) },
            TimeSpan.FromSeconds(parse.GetValue(settlementGrace)), TimeSpan.FromSeconds(parse.GetValue(matchLife)),
            cancellationToken));
        return command;
    }

    // A password on the command line, or a connection that does not parse: refused here rather than when the store
    // opens, where the host's own log of the failure carries its stack.
    private static void CheckConnection(System.CommandLine.Parsing.CommandResult result, string option, string connection)
    {
        // Checked before parsing, and returns at once, so a connection carrying a password gets
        // this one message and not a second one about its form.
        if (PostgresConnection.PasswordOnCommandLine(connection) is { } problem)
        {
            result.AddError($"{option}: {problem}");
            return;
        }
        try
        {
            // Called only for its exception: the parsed value is dropped, and the text itself
            // travels on in Store to be parsed again later.
            PostgresConnection.Parse(connection);
        }
        catch (ArgumentException ex)
        {
            result.AddError($"{option}: {ex.Message}");
        }
    }

    /// <summary>Where the accounts live: a PostgreSQL connection, or the full path of a SQLite file (the default
    /// one in the data folder when <paramref name="InDataFolder"/>).</summary>
    private readonly record struct Store(string? Postgres, string FilePath, bool InDataFolder = false)
    {
        /// <summary>For the log: the file, or the database without its password.</summary>
        public string Describe() => Postgres is null
            ? FilePath
            : PostgresConnection.Describe(PostgresConnection.Parse(Postgres));
    }

    /// <summary>
    /// Picks the store in order: --postgres, then a --db that is a URL, then a file. The file path
    /// is made full against the current folder: --db game.db run in /srv becomes /srv/game.db. Both
    /// PostgreSQL cases leave InDataFolder false even when inDataFolder is true, as it is for
    /// --postgres alone; RunAsync relies on this, since their FilePath names no folder to prepare.
    /// </summary>
    private static Store StoreOf(string? postgres, string db, bool inDataFolder) =>
        postgres is not null ? new Store(postgres, "")
        : PostgresConnection.IsUrl(db) ? new Store(db, "")
        : new Store(null, Path.GetFullPath(db), inDataFolder);

    /// <summary>
    /// Expects values that passed the validators in Create. The nesting of its scopes sets the
    /// shutdown order: relay, game server, certificate, then the logger factory, so each part
    /// outlives those started after it.
    /// </summary>
    private static async Task<int> RunAsync(Store db, string http, string? certificatePath, string? keyPath,
        int registryPort, int relayPort, RelayOptions relayOptions, TimeSpan settlementGrace, TimeSpan matchLife,
        CancellationToken cancellationToken)
    {
        using var loggerFactory = LoggerFactory.Create(ConfigureLogging);
        var logger = loggerFactory.CreateLogger("Mortival.Serve");
        X509Certificate2? certificate = null;
        if (certificatePath is not null)
        {
            try
            {
                // Loaded before the server starts, so a bad file or password ends the command with
                // nothing to undo.
                certificate = LoadCertificate(certificatePath, keyPath);
            }
            catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException
                or ArgumentException)
            {
                logger.LogError("Cannot load the certificate {Path}: {Reason}", certificatePath, ex.Message);
                return 1;
            }
        }
        // The certificate is assigned inside a try and so cannot itself be a using variable; this
        // second name disposes it on the later ways out. It must stay outside the server's block,
        // because the server is given the certificate and has to close first. Null is fine here.
        using var certificateScope = certificate;
        GameServerHost server;
        try
        {
            // Applies to the SQLite store only, and runs before StartAsync, which is given the
            // database path.
            if (db.Postgres is null)
                GameServer.Sqlite.NativeHeap.KeepFreedMemory();
            // The player's folder, made and kept theirs alone as the game itself does.
            if (db.InDataFolder)
                Engine.DataFolder.Prepare(Path.GetDirectoryName(db.FilePath)!);
            // The same logging setup is passed on, so the host's own lines get the format and
            // filters of this command's lines. An exception type not listed in the catch below
            // leaves the method instead of becoming exit code 1.
            server = await GameServerApp.StartAsync(new GameServerOptions
            {
                DatabasePath = db.FilePath,
                PostgresConnection = db.Postgres,
                HttpUrl = http,
                Certificate = certificate,
                RegistryPort = registryPort,
                SettlementGrace = settlementGrace,
                MatchLife = matchLife,
                ConfigureLogging = ConfigureLogging,
            }, cancellationToken);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException
            or InvalidOperationException or System.Data.Common.DbException or System.Net.Sockets.SocketException or TimeoutException)
        {
            logger.LogError("Cannot start the game server: {Reason}", ex.Message);
            return 1;
        }
        // From here on the server is running. This block closes it on each way out, including the
        // early return when the relay cannot start.
        await using (server)
        {
            RelayServer? relay;
            try
            {
                // Port -1 gives null and no relay; 0 and above start one. Disposing a null relay
                // below does nothing.
                relay = relayPort >= 0 ? StartRelay(relayPort, relayOptions, loggerFactory, logger) : null;
            }
            catch (Exception ex) when (ex is System.Net.Sockets.SocketException or InvalidOperationException)
            {
                logger.LogError("Cannot start the relay on UDP port {Port}: {Reason}", relayPort, ex.Message);
                return 1;
            }
            // Declared inside the server's block, so the relay is disposed before the server.
            using var relayScope = relay;
            logger.LogInformation(
                "Game server at {BaseUri}, device registry at {RegistryUri}, database {Path}, settlement grace {Grace} s, "
                + "match life {Life} s",
                server.BaseUri, server.RegistryUri, db.Describe(), settlementGrace.TotalSeconds, matchLife.TotalSeconds);
            try
            {
                // Waits without end; only cancellation gets past it, by an exception that counts
                // as a normal stop.
                await Task.Delay(Timeout.Infinite, cancellationToken);
            }
            catch (OperationCanceledException)
            {
                logger.LogInformation("Stopping");
            }
        }
        return 0;
    }

    /// <summary>The certificate and its key from PEM files; the key's password, if any, only from the environment.</summary>
    private static X509Certificate2 LoadCertificate(string certificatePath, string? keyPath)
    {
        // An unset and an empty variable are treated alike: the key is read as unprotected. With a
        // null keyPath, both PEM loaders look for the key in the certificate's own file.
        var password = Environment.GetEnvironmentVariable(CertificatePasswordVariable);
        var certificate = string.IsNullOrEmpty(password)
            ? X509Certificate2.CreateFromPemFile(certificatePath, keyPath)
            : X509Certificate2.CreateFromEncryptedPemFile(certificatePath, password, keyPath);
        if (!OperatingSystem.IsWindows())
            return certificate;
        // The Windows TLS stack cannot use the ephemeral key a PEM load gives; a PKCS#12 round trip stores it.
        using (certificate)
            return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>
    /// Returns a relay that is already listening, which the caller then owns and must dispose. If
    /// Start throws, no caller has the relay yet, so it is disposed here; the bare "throw" then
    /// passes the same exception on, and RunAsync decides whether it becomes a logged line.
    /// </summary>
    private static RelayServer StartRelay(int port, RelayOptions options, ILoggerFactory loggerFactory, ILogger logger)
    {
        var relay = new RelayServer(options, loggerFactory.CreateLogger<RelayServer>());
        try
        {
            // Start runs while the arguments are being evaluated, so the line is written only
            // after it succeeded, with the port it returned and not the 0 that may have been asked
            // for.
            logger.LogInformation("Relay on UDP port {Port}", relay.Start(port));
            return relay;
        }
        catch
        {
            relay.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Used for this command's own logger factory and for the game server's host. The two filters
    /// match category names by prefix, so the information lines of ASP.NET Core and hosting are
    /// hidden while their warnings and errors still appear; other categories log from Information
    /// up.
    /// </summary>
    internal static void ConfigureLogging(ILoggingBuilder logging) =>
        logging.AddSimpleConsole(console => console.TimestampFormat = "HH:mm:ss ")
            .AddFilter("Microsoft.AspNetCore", LogLevel.Warning)
            .AddFilter("Microsoft.Hosting", LogLevel.Warning)
            .SetMinimumLevel(LogLevel.Information);

    /// <summary>The server's file in the data folder ($MORTIVAL_DATA when set), beside the game's own data.</summary>
    private static string DefaultDatabasePath() => Path.Combine(Engine.DataFolder.Default(), DatabaseFileName);
}
