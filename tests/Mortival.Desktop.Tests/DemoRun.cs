namespace Mortival.Desktop.Tests;

/// <summary>A finished run of the built <c>mortival</c> (under a virtual screen when asked): its exit code and output.</summary>
internal sealed record DemoRun(int ExitCode, string Output)
{
    private static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(120);

    /// <summary>Runs <c>mortival</c> with <paramref name="args"/> to its end; on a virtual screen of the given size
    /// when <paramref name="screen"/> is set.</summary>
    public static async Task<DemoRun> StartAsync(IEnumerable<string> args, (int W, int H)? screen = null)
    {
        // Keep the user's data folder out of the tests.
        var data = Path.Combine(Path.GetTempPath(), "mortival-desktop-tests", Guid.NewGuid().ToString("N"));
        await using var process = MortivalProcess.Start(data, screen, args.ToArray());
        var exitCode = await process.WaitForExitAsync(TimeOut);
        return new DemoRun(exitCode, process.Output);
    }
}
