using Mortival.Cli.Bot;

namespace Mortival.Tests;

/// <summary>The seeds of a <c>mortival bot</c> run (each bot's aim and reactions, link shape and host): the same
/// <c>--seed</c> gives the same bots in any process, and the bots of a run draw apart.</summary>
public sealed class BotSeedTests
{
    // Recorded from one run. A hash the runtime randomises per process would give other seeds in every test run,
    // so no run could be replayed.
    [Theory]
    [InlineData(1, 1, 0, -1774207770, -1754669013, 1113771647)]
    [InlineData(1, 1, 1, -1447586529, 2111304156, 137918063)]
    [InlineData(42, 9, 3, -1896248148, 1544382859, -1709767978)]
    [InlineData(-5, 0, 999, -1114665082, -1031759529, 788750142)]
    public void A_run_seed_gives_each_bot_the_same_seeds_in_every_process(int runSeed, int linkSeed, int index, int aim, int link, int host)
    {
        Assert.Equal(new BotSeeds(aim, link, host), BotSeeds.Of(runSeed, linkSeed, index));
    }

    [Fact]
    public void The_bots_of_a_run_and_their_three_streams_draw_apart_and_other_seeds_give_other_bots()
    {
        var run = Enumerable.Range(0, 200).Select(i => BotSeeds.Of(1, 1, i)).ToArray();
        Assert.Equal(3 * run.Length, run.SelectMany(s => new[] { s.Aim, s.Link, s.Host }).Distinct().Count());
        var otherRun = Enumerable.Range(0, 200).Select(i => BotSeeds.Of(2, 1, i)).ToArray();
        Assert.Empty(run.Select(s => s.Aim).Intersect(otherRun.Select(s => s.Aim)));
        // Another link seed changes the links only.
        var otherLinks = Enumerable.Range(0, 200).Select(i => BotSeeds.Of(1, 2, i)).ToArray();
        Assert.All(run.Zip(otherLinks), p => Assert.True(p.First.Aim == p.Second.Aim && p.First.Host == p.Second.Host && p.First.Link != p.Second.Link));
    }
}
