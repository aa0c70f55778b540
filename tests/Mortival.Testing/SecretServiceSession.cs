using System.Diagnostics;
using Mortival.Game;
using Xunit;

namespace Mortival.Testing;

/// <summary>
/// A throw-away session bus (Debian's <c>dbus-daemon</c>) with GNOME Keyring's Secret Service on it, its keyring
/// unlocked and kept in a temporary folder; both stopped and the folder removed on dispose. Tests that need it are
/// <see cref="SecretServiceFactAttribute"/>s: skipped where the programs are not installed, except in CI.
/// </summary>
public sealed class SecretServiceSession : IDisposable
{
    private readonly string _folder;
    private readonly List<Process> _processes = [];

    private SecretServiceSession(string folder) => _folder = folder;

    public static string? BusProgram { get; } = Xvfb.FindOnPath("dbus-daemon");
    public static string? KeyringProgram { get; } = Xvfb.FindOnPath("gnome-keyring-daemon");

    /// <summary>Why Secret Service tests are skipped here; null when they run.</summary>
    public static string? SkipReason { get; } = (BusProgram is null || KeyringProgram is null)
                                                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))
        ? "dbus-daemon or gnome-keyring-daemon is not installed (apt-get install dbus gnome-keyring)"
        : null;

    /// <summary>The bus address, as DBUS_SESSION_BUS_ADDRESS gives it.</summary>
    public string Address { get; private set; } = "";

    /// <summary>Starts the bus and the keyring and waits until the Secret Service answers.</summary>
    public static SecretServiceSession Start()
    {
        Assert.True(SkipReason is null && BusProgram is not null && KeyringProgram is not null,
            "dbus-daemon and gnome-keyring-daemon are not on the PATH; CI must install them (apt-get install dbus gnome-keyring)");
        var folder = Directory.CreateTempSubdirectory("mortival-secrets-").FullName;
        var session = new SecretServiceSession(folder);
        try
        {
            var bus = session.Run(BusProgram!, ["--session", "--nofork", "--print-address=1", $"--address=unix:path={folder}/bus"], null);
            var address = bus.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
            Assert.False(string.IsNullOrEmpty(address), "dbus-daemon printed no address");
            session.Address = address!;
            // The login keyring is made on first unlock, with the password read from stdin (here an empty line).
            var keyring = session.Run(KeyringProgram!, ["--foreground", "--unlock", "--components=secrets"], address);
            keyring.StandardInput.Write("\n");
            keyring.StandardInput.Close();
            session.WaitUntilItAnswers();
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        foreach (var process in Enumerable.Reverse(_processes))
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
            process.Dispose();
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private Process Run(string program, string[] args, string? busAddress)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        // The keyring keeps its files under the home and runtime folders; both are this session's own.
        var run = Directory.CreateDirectory(Path.Combine(_folder, "run"));
        if (!OperatingSystem.IsWindows())
            run.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        psi.Environment["HOME"] = _folder;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
        psi.Environment["XDG_RUNTIME_DIR"] = run.FullName;
        psi.Environment.Remove("DISPLAY");
        if (busAddress != null)
            psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        var process = Process.Start(psi)!;
        _processes.Add(process);
        if (busAddress != null)
            process.BeginOutputReadLine();
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private void WaitUntilItAnswers()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        using var store = new SecretServiceStore(Address);
        while (true)
        {
            // Answering a read is not enough: the keyring takes writes only once its login collection is made,
            // a moment after it first answers.
            try
            {
                store.Write("probe", "probe", [1]);
                if (store.Read("probe") is [1])
                    return;
            }
            catch (SecretStoreException) when (DateTime.UtcNow < deadline)
            {
            }
            Assert.True(DateTime.UtcNow < deadline, "the Secret Service did not keep a secret within 10 s");
            Thread.Sleep(50);
        }
    }
}
