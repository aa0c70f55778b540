using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Xunit;

namespace Mortival.Testing;

/// <summary>
/// The built <c>mortival</c> running as a child process: its output is collected as it comes, so a test can wait
/// for a log line, and it is stopped with SIGTERM like a service manager would.
/// </summary>
public sealed class MortivalProcess : IAsyncDisposable
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(60);

    /// <summary>The built program; the testing project is built after it.</summary>
    public static string MortivalDll { get; } = Path.GetFullPath(
        typeof(MortivalProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "MortivalDll").Value!);

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();
    private readonly SemaphoreSlim _lineArrived = new(0);

    // Printed by the virtual screen's wrapper shell only.
    private const string ExitLine = "mortival exited with";

    private MortivalProcess(Process process) => _process = process;

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    public static MortivalProcess Start(string dataFolder, params string[] args) => Start(dataFolder, null, null, args);

    /// <summary>The lines of standard error alone (they are in <see cref="Output"/> too).</summary>
    public string Errors
    {
        get
        {
            lock (_output)
                return _errors.ToString();
        }
    }

    /// <summary>Starts <c>mortival</c> with <paramref name="args"/>, on a virtual screen of the given size when
    /// <paramref name="screen"/> is set.</summary>
    public static MortivalProcess Start(string dataFolder, (int W, int H)? screen, params string[] args) =>
        Start(dataFolder, screen, null, args);

    /// <summary>Starts <c>mortival</c> with <paramref name="args"/> and these environment variables besides.</summary>
    public static MortivalProcess Start(string dataFolder, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Start(dataFolder, null, environment, args);

    private static MortivalProcess Start(string dataFolder, (int W, int H)? screen,
        IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        Assert.True(File.Exists(MortivalDll), $"{MortivalDll} is not built");
        var psi = new ProcessStartInfo(screen != null ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (screen is { } s)
        {
            // The display line lets a test drive the window with xdotool on the same virtual screen. The exit line
            // carries the game's own code: xvfb-run answers 5 instead when it fails to remove its temporary folder.
            foreach (var a in (string[])["-a", "-s", $"-screen 0 {s.W}x{s.H}x24", "sh", "-c",
                         $"echo \"xvfb display $DISPLAY $XAUTHORITY\"; \"$@\"; code=$?; echo \"{ExitLine} $code\"; exit $code", "sh", "dotnet"])
                psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(MortivalDll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["MORTIVAL_DATA"] = dataFolder;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            psi.Environment[name] = value;
        var process = new Process { StartInfo = psi };
        var run = new MortivalProcess(process);
        process.OutputDataReceived += (_, e) => run.Append(e.Data);
        process.ErrorDataReceived += (_, e) => run.Append(e.Data, error: true);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Waits for a line of output that matches <paramref name="pattern"/> (60 s unless <paramref name="limit"/>
    /// says otherwise); fails with the output so far.</summary>
    public async Task<Match> WaitForAsync(string pattern, TimeSpan? limit = null)
    {
        var regex = new Regex(pattern);
        var waitLimit = limit ?? WaitLimit;
        var deadline = DateTime.UtcNow + waitLimit;
        while (true)
        {
            var match = regex.Match(Output);
            if (match.Success)
                return match;
            if (_process.HasExited && !await _lineArrived.WaitAsync(200))
                Assert.Fail($"mortival exited ({_process.ExitCode}) before printing /{pattern}/:\n{Output}");
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"mortival did not print /{pattern}/ within {waitLimit.TotalSeconds} s:\n{Output}");
            await _lineArrived.WaitAsync(200);
        }
    }

    /// <summary>The virtual screen of a run started with one: DISPLAY and XAUTHORITY for xdotool.</summary>
    public async Task<(string Display, string XAuthority)> XDisplayAsync()
    {
        var match = await WaitForAsync(@"xvfb display (\S+) (\S+)");
        return (match.Groups[1].Value, match.Groups[2].Value);
    }

    /// <summary>Sends SIGTERM and returns the exit code.</summary>
    public async Task<int> StopAsync()
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString()]))
            await kill.WaitForExitAsync();
        return await WaitForExitAsync();
    }

    /// <summary>Ends the process with SIGKILL, as a crash or a pulled plug would: it cleans nothing up.</summary>
    public async Task KillAsync()
    {
        using (var kill = Process.Start("kill", ["-KILL", _process.Id.ToString()]))
            await kill.WaitForExitAsync();
        await _process.WaitForExitAsync();
    }

    public async Task<int> WaitForExitAsync(TimeSpan? limit = null)
    {
        using var cts = new CancellationTokenSource(limit ?? WaitLimit);
        try
        {
            await _process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"mortival did not exit within {(limit ?? WaitLimit).TotalSeconds} s:\n{Output}");
        }
        if (Regex.Match(Output, $@"^{ExitLine} (\d+)$", RegexOptions.Multiline) is { Success: true } exit)
            return int.Parse(exit.Groups[1].Value);
        return _process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }

    private void Append(string? line, bool error = false)
    {
        if (line == null)
            return;
        lock (_output)
        {
            _output.AppendLine(line);
            if (error)
                _errors.AppendLine(line);
        }
        _lineArrived.Release();
    }
}
