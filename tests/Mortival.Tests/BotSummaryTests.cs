/*
 * Checks how BotSummary.From turns the reports of single clients into the figures of a whole run.
 * A table of named cases covers the pairing of two reports by match and the counts of agreement,
 * settlement and lone reports. A separate test feeds simple number series through the percentiles,
 * rates and JSON names. The input is built in memory, so no server or bot runs.
 */
using Mortival.Cli.Bot;

namespace Mortival.Tests;

/// <summary>The bot run's summary: per match, from the two clients' reports of it.</summary>
public sealed class BotSummaryTests
{
    /// <summary>
    /// The account's id is its name plus "-id", so a winner of "a-id" means account a won. Scores
    /// are from the reporter's own side: 7, 5 from a agrees with 5, 7 from b.
    /// </summary>
    private static MatchReport Report(string match, string account, int own, int other, string winner, bool settled = true, double startedAt = 0) =>
        new(match, account, account + "-id", own, other, winner, settled, startedAt);

    /// <summary>
    /// Each row gives the reports, whether the run was cut short, and six counts in the order
    /// below. In "a score differs", a says 7 to 5 but b says 5 to 6, so the scores are not equal,
    /// while both name a-id: 1, 0, 1, 1, 0 and one disagreement.
    /// </summary>
    private static readonly Dictionary<string, (MatchReport[] Reports, bool Cut, int[] Expected)> Table = new()
    {
        // matches, scoresEqual, winnerAgreed, settled, unpaired, disagreements named in the log
        ["both agree"] = ([Report("m", "a", 7, 5, "a-id"), Report("m", "b", 5, 7, "a-id")], false, [1, 1, 1, 1, 0, 0]),
        ["a score differs"] = ([Report("m", "a", 7, 5, "a-id"), Report("m", "b", 5, 6, "a-id")], false, [1, 0, 1, 1, 0, 1]),
        ["the winners differ"] = ([Report("m", "a", 6, 6, "null"), Report("m", "b", 6, 6, "b-id")], false, [1, 1, 0, 1, 0, 1]),
        ["one settlement failed"] = ([Report("m", "a", 3, 2, "a-id"), Report("m", "b", 2, 3, "a-id", settled: false)], false, [1, 1, 1, 0, 0, 0]),
        ["one report of a finished run"] = ([Report("m", "a", 3, 2, "a-id")], false, [1, 0, 0, 0, 1, 0]),
        ["one report of a run cut short"] = ([Report("m", "a", 3, 2, "a-id"), Report("n", "c", 1, 1, "null"), Report("n", "d", 1, 1, "null")], true, [1, 1, 1, 1, 1, 0]),
    };

    /// <summary>
    /// Only the names go to the theory, which looks the row up again, so a new row in the table
    /// becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> Cases => [.. Table.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Matches_are_counted_by_what_both_clients_reported(string name)
    {
        var (reports, cut, expected) = Table[name];
        // Only the reports and the cut flag vary by case. With cut set, a lone report counts as
        // unpaired but not as a match, so m drops out and only n is counted.
        var s = BotSummary.From(reports, [1.0], [2.0], 60, 2, 30, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1), 2, 2, 0, cut);

        Assert.Equal(expected, new[] { s.Matches, s.ScoresEqual, s.WinnerAgreed, s.Settled, s.Unpaired, s.Disagreements.Count });
        // The run agrees when the first four counts are equal. The cut-short row therefore still
        // agrees with its one unpaired report, while the lone report of a finished run does not
        // (1, 0, 0, 0).
        Assert.Equal(expected[0] == expected[1] && expected[0] == expected[2] && expected[0] == expected[3], s.AllAgreed);
    }

    [Fact]
    public void Skew_frames_and_cpu_come_out_as_percentiles_and_shares_and_the_json_names_them()
    {
        // The two clients started the same match at 100 and 112.5, which gives a single skew of
        // 12.5.
        MatchReport[] reports = [Report("m", "a", 1, 0, "a-id", startedAt: 100), Report("m", "b", 0, 1, "a-id", startedAt: 112.5)];
        var frames = Enumerable.Range(1, 100).Select(i => (double)i).ToArray();

        var s = BotSummary.From(reports, frames, [30, 40], 1200, 20, 59.5, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(10), 2, clientsInMatch: 2, pending: 1, cut: false);

        Assert.Equal(12.5, s.StartSkewMsP99);
        // The percentiles are samples from the list, not values in between: for 1 to 100 the
        // median is 50, not 50.5, and for the two call times it is 30, not 35.
        Assert.Equal((50.0, 99.0), (s.FrameMsP50, s.FrameMsP99));
        Assert.Equal((30.0, 40.0), (s.CallRttMsP50, s.CallRttMsP99));
        // One CPU second over ten seconds of run is 10 %, shared by two clients: 5 % each.
        Assert.Equal(5, s.CpuPercentPerClient, 6);
        Assert.Equal(60, s.FramesPerSecond, 6);
        Assert.False(s.AllAgreed); // a match left pending on a client is not a settled run
        var json = System.Text.Json.JsonDocument.Parse(s.ToJson()).RootElement;
        // The lookup is case-sensitive, so a renamed or recased property fails here, and the name
        // given as the message tells which.
        foreach (var name in (string[])["matches", "scoresEqual", "winnerAgreed", "settled", "startSkewMsP50", "startSkewMsP99",
                     "callRttMsP50", "callRttMsP99", "frameMsP50", "frameMsP99"])
            Assert.True(json.TryGetProperty(name, out _), name);
        Assert.Equal(1, json.GetProperty("pending").GetInt32());
        Assert.Equal(2, json.GetProperty("clientsInMatch").GetInt32());
        Assert.Equal(59.5, json.GetProperty("framesPerSecondInMatch").GetDouble());
    }
}
