namespace Mortival.Cli.Bot;

/// <summary>
/// The chaos of one bot, from the run's seed: whether it misbehaves at all (a share of the bots, drawn once for the
/// run), which way in each match (the ways in turn, each misbehaving bot starting one further along, so that a few
/// bots cover them all), and the moments and outage lengths, from its own seeded random.
/// </summary>
internal sealed class BotChaos
{
    public const double OutageMinSeconds = 2, OutageMaxSeconds = 8;
    // Mid-match misbehaviours happen this many seconds after the start: well inside the 90 s.
    private const double MidMatchMin = 15, MidMatchMax = 55;

    private static readonly int Ways = Enum.GetValues<Misbehaviour>().Length;

    private readonly Random _random;
    private readonly int _rank;

    private BotChaos(int runSeed, int index, int rank)
    {
        _random = new Random(BotSeeds.Chaos(runSeed, index));
        _rank = rank;
    }

    /// <summary>The chaos of bot <paramref name="index"/> of <paramref name="count"/>, or null for a bot that plays
    /// straight; <paramref name="share"/> of the bots (rounded) misbehave.</summary>
    public static BotChaos? Of(int runSeed, int count, double share, int index)
    {
        var chosen = Enumerable.Range(0, count).ToArray();
        new Random(BotSeeds.Chaos(runSeed)).Shuffle(chosen);
        var rank = Array.IndexOf(chosen, index);
        return rank >= 0 && rank < (int)Math.Round(share * count) ? new BotChaos(runSeed, index, rank) : null;
    }

    /// <summary>What the bot does wrong in its match number <paramref name="match"/> (0 for the first).</summary>
    public Misbehaviour In(int match) => (Misbehaviour)((_rank + match) % Ways);

    /// <summary>Seconds after the start at which a mid-match misbehaviour happens.</summary>
    public double MidMatchMoment() => Between(MidMatchMin, MidMatchMax);

    /// <summary>How long an outage lasts, in seconds.</summary>
    public double Outage() => Between(OutageMinSeconds, OutageMaxSeconds);

    private double Between(double min, double max) => min + _random.NextDouble() * (max - min);
}
