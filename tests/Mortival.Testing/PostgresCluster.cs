using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Mortival.Testing;

/// <summary>
/// A throw-away PostgreSQL cluster for the test run: made by <c>initdb</c> in a temp folder the first time a test
/// asks for it, listening on a free loopback port (and a socket in that folder), stopped and deleted when the
/// test process ends. Each caller takes a fresh database of its own. Where PostgreSQL is not installed the tests
/// that need it are skipped, except under CI (the CI variable set), where they fail.
/// </summary>
public sealed class PostgresCluster
{
    /// <summary>The password of the cluster's superuser over TCP (local socket connections are trusted).</summary>
    public const string Password = "throw-away-cluster";

    public const string User = "mortival";

    private const string FolderPrefix = "mortival-pg-";

    private static readonly Lazy<PostgresCluster> SharedCluster = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static int _databases;

    private readonly string _folder;
    private readonly string _bin;
    private readonly string? _runAs;
    private readonly string _settings;

    private PostgresCluster(string folder, string bin, string? runAs, int port, string settings)
    {
        _folder = folder;
        _bin = bin;
        _runAs = runAs;
        Port = port;
        _settings = settings;
    }

    /// <summary>The folder of the server programs (initdb, pg_ctl), or null when PostgreSQL is not installed.</summary>
    public static string? BinFolder { get; } = FindBinFolder();

    /// <summary>Why the tests that need PostgreSQL are skipped here, or null when they run.</summary>
    public static string? SkipReason => BinFolder is null && Environment.GetEnvironmentVariable("CI") is null
        ? "PostgreSQL is not installed (apt-get install postgresql); set CI to make this a failure"
        : null;

    /// <summary>The cluster of this test run, started on first use.</summary>
    public static PostgresCluster Shared => SharedCluster.Value;

    /// <summary>
    /// A cluster of the caller's own, for a test that stops and restarts it (<see cref="StopServer"/>,
    /// <see cref="StartServer"/>); deleted by <see cref="Remove()"/> or when the test process ends.
    /// </summary>
    public static PostgresCluster StartOwn() => Start();

    /// <summary>
    /// Stops the server as an operator would (fast: its clients' connections are cut, and what they committed is
    /// kept, which an immediate stop of this cluster without fsync would not promise).
    /// </summary>
    public void StopServer() =>
        Run(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_folder, "data"), "-m", "fast", "-w", "stop"], _runAs);

    /// <summary>Starts the stopped server again on the same port and data.</summary>
    public void StartServer() =>
        Run(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_folder, "data"), "-l", Path.Combine(_folder, "server.log"),
            "-o", _settings, "-w", "-t", "30", "start"], _runAs);

    /// <summary>Stops and deletes an own cluster.</summary>
    public void Remove() => Stop();

    public int Port { get; }

    /// <summary>A new empty database; returns its postgres:// URL (password included) over TCP.</summary>
    public string CreateDatabase(string prefix = "test")
    {
        var name = $"{prefix}_{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        connection.Open();
        using var command = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
        command.ExecuteNonQuery();
        return Url(name);
    }

    public string Url(string database) => $"postgres://{User}:{Password}@127.0.0.1:{Port}/{database}";

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1", Port = Port, Username = User, Password = Password, Database = database,
            Pooling = false,
        }.ToString();

    private static PostgresCluster Start()
    {
        var bin = BinFolder ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (apt-get install postgresql) and CI requires the tests that need it.");
        // The server refuses to run as root: there it runs as the postgres account, in a folder it owns.
        var runAs = Environment.UserName == "root" ? "postgres" : null;
        RemoveAbandoned(bin, runAs);
        var folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
        File.WriteAllText(Path.Combine(folder, "owner"), Environment.ProcessId.ToString());
        if (runAs is not null)
            Run("chown", ["-R", runAs, folder], null);
        var data = Path.Combine(folder, "data");
        var passwordFile = Path.Combine(folder, "password");
        File.WriteAllText(passwordFile, Password);
        if (runAs is not null)
            Run("chown", [runAs, passwordFile], null);
        Run(Path.Combine(bin, "initdb"), ["-D", data, "-U", User, "--pwfile", passwordFile, "--auth-local=trust",
            "--auth-host=scram-sha-256", "-E", "UTF8", "--no-sync", "--locale=C.UTF-8"], runAs);
        var port = FreePort();
        // Durability is of no use to a cluster that is deleted at the end; the speed is.
        var settings = $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off "
            + "-c full_page_writes=off -c max_connections=400 -c shared_buffers=64MB";
        var cluster = new PostgresCluster(folder, bin, runAs, port, settings);
        cluster.StartServer();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
        return cluster;
    }

    private void Stop() => Remove(_folder, _bin, _runAs);

    private static void Remove(string folder, string bin, string? runAs)
    {
        if (!Directory.Exists(folder))
            return;
        try
        {
            var data = Path.Combine(folder, "data");
            if (File.Exists(Path.Combine(data, "postmaster.pid")))
                Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "-w", "stop"], runAs);
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not remove the test PostgreSQL cluster in {folder}: {ex.Message}");
        }
    }

    /// <summary>
    /// Clusters of earlier test runs whose process is gone (killed, or stopped before its exit handler finished):
    /// stopped and deleted, so that none outlives its run for long.
    /// </summary>
    private static void RemoveAbandoned(string bin, string? runAs)
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            var owner = Path.Combine(folder, "owner");
            if (File.Exists(owner) ? int.TryParse(File.ReadAllText(owner), out var pid) && IsRunning(pid)
                : Directory.GetLastWriteTimeUtc(folder) > DateTime.UtcNow.AddMinutes(-1)) // just made, owner not written yet
                continue;
            Remove(folder, bin, runAs);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static void Run(string program, string[] arguments, string? runAs)
    {
        var start = new ProcessStartInfo(runAs is null ? program : "runuser")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (runAs is not null)
        {
            foreach (var argument in (string[])["-u", runAs, "--", program])
                start.ArgumentList.Add(argument);
        }
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish within a minute.");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(
                $"{Path.GetFileName(program)} failed ({process.ExitCode}): {error.Result}{output.Result}");
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string? FindBinFolder()
    {
        if (Environment.GetEnvironmentVariable("MORTIVAL_PG_BIN") is { Length: > 0 } given)
            return File.Exists(Path.Combine(given, "initdb")) ? given : null;
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
            return null;
        return Directory.GetDirectories(root)
            .Select(version => Path.Combine(version, "bin"))
            .Where(bin => File.Exists(Path.Combine(bin, "initdb")))
            .OrderByDescending(bin => int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), out var v) ? v : 0)
            .FirstOrDefault();
    }
}
