using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Match;

/// <summary>The end of a match on both clients: 2 seconds after the finish the clock reads both players' scores and
/// hands on the outcome (result, the player shown as winner, the account id the settlement sends).</summary>
public sealed class MatchOutcomeTests
{
    private static readonly LevelTemplates.Entry[] Slots = [new(80f, 1, ZombieTemplates.Walker01, 1f, Direction.right)];

    [Theory]
    // the master's and the other client's final scores; the master's result; who the master sees as winner
    [InlineData(3, 5, MatchResult.Lose, "C")]
    [InlineData(7, 7, MatchResult.Draw, "M")]
    [InlineData(3, 1, MatchResult.Win, "M")]
    [InlineData(0, 0, MatchResult.Draw, "M")]
    public void Two_seconds_after_the_finish_each_client_hands_on_the_outcome_of_both_scores(int scoreM, int scoreC, MatchResult masterResult, string masterSeesWinner)
    {
        var log = new RecordingLogSink();
        using var m = Pairs.Match(Slots, masterLog: log);
        m.Credit(scoreM, scoreC);
        m.Run(300);

        foreach (var c in m.Both)
            c.Run(() => c.Clock.StartRoutine(c.Clock.FinishGame()));
        m.Run(1900);
        Assert.All(m.Both, c => Assert.True(c.Clock.IsGameFinished));
        Assert.All(m.Both, c => Assert.Null(c.Clock.Outcome));
        m.Run(200);

        var otherResult = masterResult switch { MatchResult.Win => MatchResult.Lose, MatchResult.Lose => MatchResult.Win, _ => MatchResult.Draw };
        foreach (var (c, result, own, opp) in new[] { (m.Master, masterResult, scoreM, scoreC), (m.Other, otherResult, scoreC, scoreM) })
        {
            var outcome = c.Clock.Outcome;
            Assert.NotNull(outcome);
            Assert.Equal((result, own, opp), (outcome!.Result, outcome.PlayerScore, outcome.OpponentScore));
            var (local, other) = c.Run(() => (QXNWGameManager.I.LocalPlayer!, QXNWGameManager.I.OppPlayer!));
            Assert.Same(result == MatchResult.Lose ? other : local, outcome.Winner);
            var expectedId = result switch { MatchResult.Win => local.ZEPUserInfo.UserID, MatchResult.Lose => other.ZEPUserInfo.UserID, _ => "null" };
            Assert.Equal(expectedId, outcome.WinnerID);
        }
        // Both clients name the same winner to the game server; the master's player is "alice_a1", the other "bob_b2".
        Assert.Equal(m.Master.Clock.Outcome!.WinnerID, m.Other.Clock.Outcome!.WinnerID);
        Assert.Equal(masterResult switch { MatchResult.Win => "a1", MatchResult.Lose => "b2", _ => "null" }, m.Master.Clock.Outcome.WinnerID);
        var (pm, pc) = m.Players(m.Master);
        Assert.Same(masterSeesWinner == "M" ? pm : pc, m.Master.Clock.Outcome.Winner);
        Assert.Equal(1, log.Count($"[QXGameSyncManagerBase] Result {masterResult} {scoreM} to {scoreC}, winner {m.Master.Clock.Outcome.WinnerID}"));
    }

    [Fact]
    public void A_given_result_is_handed_on_at_once_with_its_winner()
    {
        using var m = Pairs.Match(Slots);
        m.Other.Run(() => m.Other.Clock.FinishGame(MatchResult.Lose));
        var outcome = m.Other.Clock.Outcome!;
        Assert.Equal(MatchResult.Lose, outcome.Result);
        Assert.Same(m.Players(m.Other).M, outcome.Winner);
        Assert.Equal("a1", outcome.WinnerID);
    }
}
