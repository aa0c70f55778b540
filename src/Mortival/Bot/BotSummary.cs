using System.Globalization;
using System.Text.Json;

namespace Mortival.Cli.Bot;

/// <summary>
/// The summary of a run, counted per match (the two clients' reports of one match id): matches played, in how many
/// both final scores were equal (each client's own score is the other's opponent score), in how many both reported
/// the same winner, in how many both had the settlement confirmed by the game server; the start skew of each
/// match (how far apart on the shared clock its two clients' playing times counted from), the clients' round trips to the relay, their frame times in matches; the CPU
/// per client, the frames a second each client ran (in all and in matches) and how many clients reached a match.
/// A match only one client reported counts as played and disagreeing, unless the run was cut short (Ctrl+C or its time limit); <see cref="Pending"/> is the matches the clients
/// still hold as unsettled at the end. With chaos, a match a player left (<see cref="ChaosEvent.Quit"/>) is not
/// counted among them but among <see cref="Abandoned"/>, and the report of the one who stayed must name the winner
/// of its own final scores.
/// </summary>
internal sealed record BotSummary(int Matches, int ScoresEqual, int WinnerAgreed, int Settled,
    double StartSkewMsP50, double StartSkewMsP99, double CallRttMsP50, double CallRttMsP99, double FrameMsP50, double FrameMsP99,
    double CpuPercentPerClient, double FramesPerSecond, double FramesPerSecondInMatch, int ClientsInMatch, int Pending, int Unpaired)
{
    public bool AllAgreed => PlayedOutAgreed && Pending == 0;

    /// <summary>Matches a player left before their end (by the exit door, a vanished client, the ready popup's
    /// close, or before the opponent accepted).</summary>
    public int Abandoned { get; init; }

    /// <summary>Reports of the one who stayed in an abandoned match that named another winner than its scores give.</summary>
    public int StayerWrong { get; init; }

    /// <summary>Clients that gave up, held on a screen outside a match they could not leave.</summary>
    public int Stuck { get; init; }

    /// <summary>Times a client came back into its match after a network loss.</summary>
    public int Rejoined { get; init; }

    /// <summary>What the two clients of each match that disagreed said, a line each, for the run's log.</summary>
    public IReadOnlyList<string> Disagreements { get; init; } = [];

    /// <summary>Each misbehaviour done, by name, and how often.</summary>
    public IReadOnlyDictionary<string, int> Misbehaviours { get; init; } = new Dictionary<string, int>();

    /// <summary>Stakes (tokens) still in escrow on the bots' accounts at the end, or null when not read.</summary>
    public decimal? EscrowLeft { get; init; }

    /// <summary>Whether the game server's books of the bots' accounts held, or null when not read.</summary>
    public bool? LedgerOk { get; init; }

    /// <summary>Nothing unfair: every match both clients finished agreed and was settled, every one who stayed
    /// named the winner of the scores, no client was held where it could not get on, and the books hold with
    /// nothing left in escrow.</summary>
    public bool Fair => PlayedOutAgreed && StayerWrong == 0 && Stuck == 0 && EscrowLeft is null or 0 && LedgerOk is null or true;

    /// <summary>Every match both clients saw to its end agreed and was settled (the ones cut short aside).</summary>
    public bool PlayedOutAgreed => ScoresEqual == Matches && WinnerAgreed == Matches && Settled == Matches;

    public static BotSummary From(IReadOnlyCollection<MatchReport> reports, IEnumerable<double> frameMs, IEnumerable<double> rttMs,
        long allFrames, double clientSeconds, double framesPerSecondInMatch, TimeSpan cpu, TimeSpan wall, int clients, int clientsInMatch,
        int pending, bool cut, IReadOnlyCollection<ChaosEvent>? chaos = null)
    {
        int matches = 0, scores = 0, winner = 0, settled = 0, unpaired = 0, stayerWrong = 0;
        var skews = new List<double>();
        var disagreements = new List<string>();
        chaos ??= [];
        var left = chaos.Where(e => e.Quit && e.MatchId != null).Select(e => e.MatchId!).ToHashSet();
        foreach (var match in reports.GroupBy(r => r.MatchId))
        {
            var pair = match.ToArray();
            if (left.Contains(match.Key))
            {
                // Left by one: the other saw it to its end on the real scores.
                foreach (var stayer in pair)
                    if (!NamesWinnerOfScores(stayer))
                        stayerWrong++;
                continue;
            }
            matches++;
            if (pair.Length != 2)
            {
                // A run cut short may have stopped the second client a moment before its report.
                if (cut)
                    matches--;
                unpaired++;
                continue;
            }
            var (a, b) = (pair[0], pair[1]);
            var sameScores = a.PlayerScore == b.OpponentScore && a.OpponentScore == b.PlayerScore;
            if (sameScores)
                scores++;
            if (a.WinnerId == b.WinnerId)
                winner++;
            if (!sameScores || a.WinnerId != b.WinnerId)
                disagreements.Add($"match {match.Key}: {Said(a)}; {Said(b)}");
            if (a.Settled && b.Settled)
                settled++;
            skews.Add(Math.Abs(a.StartedAtMs - b.StartedAtMs));
        }
        var frames = frameMs.ToArray();
        var rtt = rttMs.ToArray();
        var fps = clientSeconds > 0 ? allFrames / clientSeconds : 0;
        var cpuPercent = wall > TimeSpan.Zero && clients > 0 ? cpu / wall * 100 / clients : 0;
        return new BotSummary(matches, scores, winner, settled, Percentile(skews, 50), Percentile(skews, 99),
            Percentile(rtt, 50), Percentile(rtt, 99), Percentile(frames, 50), Percentile(frames, 99), cpuPercent, fps, framesPerSecondInMatch, clientsInMatch, pending, unpaired)
        {
            // Left matches by id, and those left before any id was known one by one.
            Abandoned = left.Count + chaos.Count(e => e.Quit && e.MatchId == null),
            StayerWrong = stayerWrong,
            Disagreements = disagreements,
            Misbehaviours = chaos.GroupBy(e => e.Kind).OrderBy(g => g.Key).ToDictionary(g => g.Key.ToString(), g => g.Count()),
        };
    }

    private static string Said(MatchReport r) => $"{r.Account} {r.PlayerScore}:{r.OpponentScore}, winner {r.WinnerId}";

    // Whether a client reported the winner its own final scores give: itself, a draw ("null"), or its opponent.
    private static bool NamesWinnerOfScores(MatchReport r) =>
        r.PlayerScore > r.OpponentScore ? r.WinnerId == r.UserId
        : r.PlayerScore == r.OpponentScore ? r.WinnerId == "null"
        : r.WinnerId != r.UserId && r.WinnerId != "null";

    /// <summary>The nearest-rank percentile; 0 of nothing.</summary>
    public static double Percentile(IReadOnlyCollection<double> values, double p)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public string ToText() => string.Create(CultureInfo.InvariantCulture, $"""
        matches played: {Matches}
        final scores equal on both clients: {ScoresEqual} of {Matches}
        same winner reported by both: {WinnerAgreed} of {Matches}
        settlement confirmed by the server: {Settled} of {Matches}
        start skew: p50 {StartSkewMsP50:F1} ms, p99 {StartSkewMsP99:F1} ms
        call round trip: p50 {CallRttMsP50:F1} ms, p99 {CallRttMsP99:F1} ms
        client frame time: p50 {FrameMsP50:F2} ms, p99 {FrameMsP99:F2} ms
        CPU per client: {CpuPercentPerClient:F2} % of one core, at {FramesPerSecond:F1} frames a second each ({FramesPerSecondInMatch:F1} in matches)
        clients that reached a match: {ClientsInMatch}
        matches still pending on the clients: {Pending}
        matches only one client reported: {Unpaired}
        matches a player left: {Abandoned} (the one who stayed named another winner than the scores in {StayerWrong})
        rejoins after a network loss: {Rejoined}
        clients held on a screen they could not leave: {Stuck}
        misbehaviours: {(Misbehaviours.Count == 0 ? "none" : string.Join(", ", Misbehaviours.Select(m => $"{m.Key} {m.Value}")))}
        stakes left in escrow: {(EscrowLeft is { } e ? e.ToString(CultureInfo.InvariantCulture) : "not read")}
        books hold: {(LedgerOk is { } ok ? ok ? "yes" : "NO" : "not read")}
        """);

    public string ToJson() => JsonSerializer.Serialize(new
    {
        matches = Matches,
        scoresEqual = ScoresEqual,
        winnerAgreed = WinnerAgreed,
        settled = Settled,
        startSkewMsP50 = Math.Round(StartSkewMsP50, 2),
        startSkewMsP99 = Math.Round(StartSkewMsP99, 2),
        callRttMsP50 = Math.Round(CallRttMsP50, 2),
        callRttMsP99 = Math.Round(CallRttMsP99, 2),
        frameMsP50 = Math.Round(FrameMsP50, 3),
        frameMsP99 = Math.Round(FrameMsP99, 3),
        cpuPercentPerClient = Math.Round(CpuPercentPerClient, 3),
        framesPerSecond = Math.Round(FramesPerSecond, 1),
        framesPerSecondInMatch = Math.Round(FramesPerSecondInMatch, 1),
        clientsInMatch = ClientsInMatch,
        pending = Pending,
        unpaired = Unpaired,
        abandoned = Abandoned,
        stayerWrong = StayerWrong,
        rejoined = Rejoined,
        stuck = Stuck,
        misbehaviours = Misbehaviours,
        escrowLeft = EscrowLeft,
        ledgerOk = LedgerOk,
    });
}
