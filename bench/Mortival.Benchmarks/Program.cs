/*
 * Picks what the benchmark executable runs from its first argument. A recognised mode runs its own
 * console tool with options read from the same arguments, and its result becomes the exit code.
 * Any other command line goes whole to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Mortival.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "";
        if (mode == RoomStarts.Mode)
            return RoomStarts.Run(RelayLoad.Option(args, "--count", 100), RelayLoad.Option(args, "--parallel", 20));
        if (RelayLoad.Modes.Contains(mode))
            return RelayLoad.Run(args);
        switch (mode)
        {
            case PlainHttpFloor.Mode: return PlainHttpFloor.Run(Text(args, "--body"));
            case SqliteMatchesFloor.Mode: return SqliteMatchesFloor.Run(Text(args, "--db"), RelayLoad.Option(args, "--seconds", 10));
            // Turns the check's result into an exit code a script can test: 0 when it holds, 1
            // when it does not.
            case SqliteMatchesFloor.CheckMode: return SqliteMatchesFloor.Check(Text(args, "--db")) ? 0 : 1;
            case StoreMatches.Mode:
                return StoreMatches.Run(Text(args, "--db"), RelayLoad.Option(args, "--chains", 64), RelayLoad.Option(args, "--seconds", 10));
            // With no operation named, the empty name reaches ProfileLoop.Run, which throws an
            // ArgumentException.
            case ProfileLoop.Mode: return ProfileLoop.Run(args.Length > 1 ? args[1] : "", RelayLoad.Option(args, "--seconds", 10));
            case EmptyWindowFloor.Mode: return EmptyWindowFloor.Run(RelayLoad.Option(args, "--seconds", 10), Text(args, "--assets"));
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>
    /// Evaluated before the mode's Run is entered, so a missing required option throws before any
    /// work starts.
    /// </summary>
    private static string Text(string[] args, string name) =>
        RelayLoad.TextOption(args, name) ?? throw new ArgumentException($"{name} is missing.");
}
