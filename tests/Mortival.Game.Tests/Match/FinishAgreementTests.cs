using Mortival.Game.Tests.Match.Support;
using Mortival.Relay;
using Mortival.Testing;

namespace Mortival.Game.Tests.Match;

/// <summary>
/// The two clients of a match agree on its end when the network is slow: a kill call still on its way at the
/// finish is waited for (within a bound) before the scores are read, and a device clock that lost time against the
/// shared clock catches up to it, so neither client plays on after the other has finished.
/// </summary>
public sealed class FinishAgreementTests
{
    // One zombie standing from 80 s of the match to its end.
    private static readonly LevelTemplates.Entry[] LateStander =
        [new(80f, 1, ZombieTemplates.Stander01, 0f, Direction.stay, TimeToHide: 60f)];

    public enum Side { Master, Other }

    [Theory]
    // who shoots; the playing time of the shot. With 1.2 s each way the kill call is back from the room, and on
    // the other client, 2.4 s later: after the result delay of 2 s but within the wait.
    [InlineData(Side.Master, 89.8f)]
    [InlineData(Side.Other, 89.9f)]
    public void A_kill_call_confirmed_after_the_finish_but_within_the_wait_counts_on_both(Side shooter, float shotAt)
    {
        using var m = Pairs.Match(LateStander, latencyMs: 1_200);
        var (shooting, other) = shooter == Side.Master ? (m.Master, m.Other) : (m.Other, m.Master);
        // The device clocks run ahead to shortly before the shot, then in step with the shared clock again.
        m.Sim.WallClockRate = 60;
        m.RunUntil(shooting, () => shooting.Clock.PlayingTime >= shotAt - 2, "close to the shot", 20_000);
        m.Sim.WallClockRate = 1;
        m.WaitForZombie(0);
        m.RunUntil(shooting, () => shooting.Clock.PlayingTime >= shotAt, "the moment of the shot", 5_000);
        Assert.False(shooting.Clock.IsGameFinished);
        Pairs.KillCall(shooting, m.Slot(shooting, 0));
        m.RunUntil(() => m.Both.All(c => c.Clock.IsGameFinished), "the finish on both", 1_000);
        Assert.All(m.Both, c => Assert.False(m.Slot(c, 0).IsEnded)); // the call still on its way

        m.RunUntil(() => m.Both.All(c => c.Clock.Outcome != null), "the result on both", 10_000);

        // Both counted it.
        var shooterOutcome = shooting.Clock.Outcome!;
        var otherOutcome = other.Clock.Outcome!;
        Assert.Equal((MatchResult.Win, 1, 0), (shooterOutcome.Result, shooterOutcome.PlayerScore, shooterOutcome.OpponentScore));
        Assert.Equal((MatchResult.Lose, 0, 1), (otherOutcome.Result, otherOutcome.PlayerScore, otherOutcome.OpponentScore));
        Assert.Equal(shooterOutcome.WinnerID, otherOutcome.WinnerID);
    }

    [Fact]
    public void Over_loopback_UDP_a_kill_just_before_the_finish_counts_on_both_and_the_finish_calls_end_the_wait()
    {
        using var relay = new RelayServer();
        using var m = Pairs.Match(LateStander, udpRelay: ("127.0.0.1", relay.Start(0)));
        m.Sim.WallClockRate = 60;
        m.RunUntil(m.Other, () => m.Other.Clock.PlayingTime >= 88, "close to the finish", 20_000);
        m.Sim.WallClockRate = 1;
        m.WaitForZombie(0);
        m.RunUntil(m.Other, () => m.Other.Clock.PlayingTime >= 89.9f, "the moment of the shot", 5_000);
        Pairs.KillCall(m.Other, m.Slot(m.Other, 0));
        m.RunUntil(() => m.Both.All(c => c.Clock.IsGameFinished), "the finish on both", 3_000);
        var finishedAt = m.Sim.Elapsed;

        m.RunUntil(() => m.Both.All(c => c.Clock.Outcome != null), "the result on both", 10_000);

        // Each client's and its opponent's finish calls came: no client waited out the bound.
        Assert.InRange(m.Sim.Elapsed - finishedAt, 0, QXGameSyncManagerBase.ResultDelay * 1000 + 1_000);
        Assert.Equal((0, 1), (m.Master.Clock.Outcome!.PlayerScore, m.Master.Clock.Outcome!.OpponentScore));
        Assert.Equal((1, 0), (m.Other.Clock.Outcome!.PlayerScore, m.Other.Clock.Outcome!.OpponentScore));
    }

    [Fact]
    public void Without_the_opponent_finishing_the_result_comes_at_the_end_of_the_wait()
    {
        using var m = Pairs.Match(LateStander);
        var (stayer, silent) = (m.Master, m.Other);
        // The other client's app stalls before the finish and never sends its finish call.
        m.Sim.WallClockRate = 60;
        m.RunUntil(stayer, () => stayer.Clock.PlayingTime >= 88, "close to the finish", 20_000);
        m.Sim.WallClockRate = 1;
        m.Sim.Remove(silent.Host);
        m.RunUntil(stayer, () => stayer.Clock.IsGameFinished, "the finish", 3_000);
        var finishedAt = m.Sim.Elapsed;

        m.RunUntil(stayer, () => stayer.Clock.Outcome != null, "the result", 10_000);

        var waited = m.Sim.Elapsed - finishedAt;
        Assert.InRange(waited, (QXGameSyncManagerBase.ResultDelay + QXGameSyncManagerBase.InFlightWait) * 1000 - 50,
            (QXGameSyncManagerBase.ResultDelay + QXGameSyncManagerBase.InFlightWait) * 1000 + 100);
    }

    [Theory]
    // when the device clocks stand still (ms after both started); for how long, while the shared clock runs on (ms)
    [InlineData(0, 3_500)]
    [InlineData(1_000, 100)]
    [InlineData(1_000, 3_500)]
    public void A_playing_time_that_fell_behind_the_shared_clock_catches_up_to_it(int atMs, int lostMs)
    {
        using var m = Pairs.Match(LateStander);
        m.Run(atMs);
        // Frames that came late and counted short: the device clock loses time against the shared one.
        m.Sim.WallClockRate = 0;
        m.Run(lostMs);
        m.Sim.WallClockRate = 1;
        m.Run(200);

        foreach (var c in m.Both)
        {
            var shared = (c.Run(() => c.RoomTimer.PreciseRoomTimestamp) - QXGameSyncManagerBase.StartTimeStampOffset) / 1000.0;
            Assert.Equal(shared, c.Clock.PlayingTime, 0.05);
        }
    }
}
