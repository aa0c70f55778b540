using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Mortival.Desktop.Tests;

/// <summary>Runs the built <c>mortival</c> as a child process (under a virtual screen when asked), with a time-out.</summary>
internal sealed record DemoRun(int ExitCode, string Output)
{
    private static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(120);

    public static string MortivalDll { get; } = Path.GetFullPath(
        typeof(DemoRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "MortivalDll").Value!);

    /// <summary>Runs <c>mortival</c> with <paramref name="args"/>; on a virtual screen of the given size when
    /// <paramref name="screen"/> is set.</summary>
    public static async Task<DemoRun> StartAsync(IEnumerable<string> args, (int W, int H)? screen = null)
    {
        Assert.True(File.Exists(MortivalDll), $"{MortivalDll} is not built");
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (screen is { } s)
        {
            psi.FileName = "xvfb-run";
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add($"-screen 0 {s.W}x{s.H}x24");
            psi.ArgumentList.Add("dotnet");
        }
        else
        {
            psi.FileName = "dotnet";
        }
        psi.ArgumentList.Add(MortivalDll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        // Keep the user's data folder out of the tests.
        psi.Environment["MORTIVAL_DATA"] = Path.Combine(Path.GetTempPath(), "mortival-desktop-tests", Guid.NewGuid().ToString("N"));

        using var process = Process.Start(psi)!;
        var output = new StringBuilder();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeOut);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Assert.Fail($"mortival {string.Join(' ', args)} did not finish within {TimeOut.TotalSeconds} s:\n{await stdout}{await stderr}");
        }
        output.Append(await stdout).Append(await stderr);
        return new DemoRun(process.ExitCode, output.ToString());
    }
}
