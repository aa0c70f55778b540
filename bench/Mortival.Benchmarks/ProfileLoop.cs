using System.Diagnostics;

namespace Mortival.Benchmarks;

/// <summary>
/// <c>profile-loop locked-step|frame --seconds S</c>: runs one engine benchmark's operation in a plain loop for a
/// while, a target for <c>dotnet-trace collect -- dotnet Mortival.Benchmarks.dll profile-loop ...</c> (the tools
/// are in bench's tool manifest: <c>cd bench &amp;&amp; dotnet tool restore</c>). Prints the mean time per call.
/// </summary>
internal static class ProfileLoop
{
    public const string Mode = "profile-loop";

    public static int Run(string what, int seconds)
    {
        Action operation;
        switch (what)
        {
            case "locked-step":
                var step = new LockedStepBenchmarks();
                step.Setup();
                operation = step.LockedStep;
                break;
            case "frame":
                var frame = new EngineBenchmarks();
                frame.Setup();
                operation = frame.Frame;
                break;
            default:
                throw new ArgumentException($"profile-loop: no operation '{what}' (locked-step, frame).");
        }
        var watch = Stopwatch.StartNew();
        long calls = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            for (var i = 0; i < 1000; i++)
                operation();
            calls += 1000;
        }
        Console.WriteLine($"{what}: {watch.Elapsed.TotalMilliseconds * 1000 / calls:F3} us a call over {calls} calls");
        return 0;
    }
}
