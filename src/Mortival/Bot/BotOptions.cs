using Mortival.Realtime.Transports;

namespace Mortival.Cli.Bot;

/// <summary>What <c>mortival bot</c> was asked for: where to play, how many clients, how many matches each
/// (null: until stopped), how bad each client's link is, and how the summary is printed.</summary>
internal sealed record BotOptions(string ServerUrl, RelayAddress Relay, int Count, int? Matches, LinkShape Shape, bool Json)
{
    /// <summary>Threads that step the clients' frames; each client's frame runs on one of them at a time.</summary>
    public int Threads { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>Frames a second each client aims for.</summary>
    public int FrameRate { get; init; } = 60;

    /// <summary>Seed of the bots' aim, reaction times and link shapes (each client draws from its own).</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The game server's self-signed certificate the clients trust for it, or null.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? ServerCertificate { get; init; }

    /// <summary>The start of every bot's account name ("PREFIX-0", "PREFIX-1"...); the run's own by default, so a
    /// run signs up fresh accounts. An account that exists already is logged in with <see cref="Password"/>.</summary>
    public string NamePrefix { get; init; } = "bot" + Guid.NewGuid().ToString("N")[..6];

    /// <summary>The bots' password: the run's own random one, unless given (for accounts kept across runs).</summary>
    public string Password { get; init; } = Convert.ToHexString(Guid.NewGuid().ToByteArray());

    /// <summary>How many times as fast as real time the bots' device clocks run, and so the playing time of their
    /// matches (the relay's clock, which times the start, stays real): 1 to play; tests play matches ahead.</summary>
    public int ClockRate { get; init; } = 1;

    /// <summary>The share of the bots (0 to 1) that misbehave once in every match, each way in turn.</summary>
    public double Chaos { get; init; }

    /// <summary>How long the run waits at its end, at most, for the game server to release the stakes still in
    /// escrow (matches nobody reported are refunded once their longest life has passed).</summary>
    public TimeSpan EscrowWait { get; init; } = TimeSpan.FromMinutes(4);

    /// <summary>How well the bots play (null: the <see cref="BotSkill.DefaultLevel"/> level of the assets).</summary>
    public BotSkill? Skill { get; init; }

    /// <summary>
    /// What the bots say they are to the others in a room (<see cref="Game.PlayerKind"/>): automated clients that
    /// play anyone (load runs), the all-in-one's opponent that is there for people only (it never plays another
    /// bot, waits in a room of its own between matches and joins a person's room), or 0, which plays as a person
    /// does (a scripted player for measurements).
    /// </summary>
    public int Kind { get; init; } = Game.PlayerKind.Bot;

    /// <summary>True for the all-in-one's opponent: see <see cref="Kind"/>.</summary>
    public bool PeopleOnly => Kind == Game.PlayerKind.PeopleOnlyBot;

    /// <summary>Where to play now, for servers that may move during the run (the all-in-one's, taken over by another
    /// window); null: <see cref="ServerUrl"/> and <see cref="Relay"/>. Read from the clients' threads.</summary>
    public Func<(string ServerUrl, RelayAddress Relay)>? Where { get; init; }

    /// <summary>After this long every client stops, matches under way cut short as by Ctrl+C; null: no limit.</summary>
    public TimeSpan? StopAfter { get; init; }
}
