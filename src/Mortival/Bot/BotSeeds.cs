namespace Mortival.Cli.Bot;

/// <summary>
/// The seeds one bot of a run draws from: its aim and reactions, its link shape and its host. Each is a fixed
/// integer hash of the run's seed, the link shape's seed and the bot's index, so the same <c>--seed</c> gives the
/// same bots in every process (the runtime's own hash codes are randomised per process and would not).
/// </summary>
internal readonly record struct BotSeeds(int Aim, int Link, int Host)
{
    // One tag a stream, so the three seeds of a bot never coincide by construction.
    private const int AimStream = 1, LinkStream = 2, HostStream = 3, ChaosStream = 4;

    /// <summary>The seeds of bot <paramref name="index"/> of a run seeded with <paramref name="runSeed"/> whose
    /// link shapes are seeded with <paramref name="linkSeed"/>.</summary>
    public static BotSeeds Of(int runSeed, int linkSeed, int index) => new(
        Mix(AimStream, runSeed, index),
        Mix(LinkStream, linkSeed, runSeed, index),
        Mix(HostStream, runSeed, index));

    /// <summary>The seed of the link shape of connection <paramref name="connection"/> (0 for the first) of a bot
    /// whose link seed is <paramref name="link"/>. Each connection draws its own losses: a connection that reused
    /// the first one's draws would meet the same drops every time, and a connect they defeat would fail for good.</summary>
    public static int Connection(int link, int connection) => connection == 0 ? link : Mix(LinkStream, link, connection);

    /// <summary>The seed of the run's chaos: which bots misbehave, and when and how long each time.</summary>
    public static int Chaos(int runSeed) => Mix(ChaosStream, runSeed);

    /// <summary>The seed of bot <paramref name="index"/>'s own chaos draws.</summary>
    public static int Chaos(int runSeed, int index) => Mix(ChaosStream, runSeed, index);

    // SplitMix64's finaliser over each value in turn.
    private static int Mix(params ReadOnlySpan<int> values)
    {
        var h = 0UL;
        foreach (var v in values)
        {
            var z = h + 0x9E3779B97F4A7C15UL + (uint)v;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            h = z ^ (z >> 31);
        }
        return (int)(h ^ (h >> 32));
    }
}
