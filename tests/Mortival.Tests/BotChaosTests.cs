using Mortival.Cli.Bot;

namespace Mortival.Tests;

/// <summary>The chaos of a <c>mortival bot --chaos P</c> run: who misbehaves and how, from the run's seed, and how
/// the summary counts the matches a player left.</summary>
public sealed class BotChaosTests
{
    [Theory]
    [InlineData(40, 0.3, 12)]
    [InlineData(6, 1.0, 6)]
    [InlineData(5, 0.5, 2)]
    [InlineData(10, 0.0, 0)]
    public void A_seeded_share_of_the_bots_misbehaves_the_same_in_every_run(int count, double share, int misbehaving)
    {
        Misbehaviour?[] Plan(int seed) =>
            Enumerable.Range(0, count).Select(i => BotChaos.Of(seed, count, share, i)?.In(0)).ToArray();

        var plan = Plan(7);
        Assert.Equal(misbehaving, plan.Count(p => p != null));
        Assert.Equal(plan, Plan(7));
        if (misbehaving > 1)
            Assert.NotEqual(plan, Plan(8));
    }

    [Fact]
    public void Six_misbehaving_bots_walk_every_way_in_their_first_match_and_each_one_all_ways_in_turn()
    {
        var all = Enum.GetValues<Misbehaviour>();
        var chaos = Enumerable.Range(0, 6).Select(i => BotChaos.Of(3, 6, 1.0, i)!).ToArray();

        Assert.Equal(all, chaos.Select(c => c.In(0)).Order());
        Assert.Equal(all, Enumerable.Range(0, all.Length).Select(chaos[0].In).Order());
    }

    private static MatchReport Stayer(int own, int other, string winner) => new("m", "a", "a-id", own, other, winner, true, 0);

    // A match "m" its other player left mid-match: the one who stayed reported it alone.
    [Theory]
    [InlineData(7, 5, "a-id", 0)]
    [InlineData(3, 3, "null", 0)]
    [InlineData(2, 5, "b-id", 0)]
    [InlineData(2, 5, "a-id", 1)] // behind, yet named himself: the quitter's score read as 0
    [InlineData(7, 5, "null", 1)]
    [InlineData(3, 3, "a-id", 1)]
    public void The_one_who_stayed_must_name_the_winner_of_the_scores(int own, int other, string winner, int wrong)
    {
        ChaosEvent[] chaos = [new(1, Misbehaviour.ExitMidMatch, "m"), new(2, Misbehaviour.ReadyClosed, null)];

        var s = BotSummary.From([Stayer(own, other, winner)], [1.0], [2.0], 60, 2, 30, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1),
            2, 2, 0, cut: false, chaos);

        // Not a match both finished, nor one only one client reported by a fault.
        Assert.Equal((0, 0), (s.Matches, s.Unpaired));
        Assert.Equal(2, s.Abandoned);
        Assert.Equal(wrong, s.StayerWrong);
        Assert.Equal(wrong == 0, s.Fair);
        Assert.Equal(new Dictionary<string, int> { ["ExitMidMatch"] = 1, ["ReadyClosed"] = 1 }, s.Misbehaviours);
    }

    [Theory]
    [InlineData(0.0, true, true)]
    [InlineData(100.0, true, false)]
    [InlineData(0.0, false, false)]
    public void Stakes_left_in_escrow_or_books_that_do_not_hold_are_unfair(double escrowLeft, bool ledgerOk, bool fair)
    {
        var s = BotSummary.From([], [1.0], [2.0], 60, 2, 30, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1), 2, 2, 0, cut: false)
            with { EscrowLeft = (decimal)escrowLeft, LedgerOk = ledgerOk };

        Assert.Equal(fair, s.Fair);
        var json = System.Text.Json.JsonDocument.Parse(s.ToJson()).RootElement;
        Assert.Equal((decimal)escrowLeft, json.GetProperty("escrowLeft").GetDecimal());
        Assert.Equal(ledgerOk, json.GetProperty("ledgerOk").GetBoolean());
    }
}
