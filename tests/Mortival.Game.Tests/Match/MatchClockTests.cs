using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Match;

/// <summary>The lockstep match clock: when locked steps come, when the match starts and when it finishes.</summary>
public sealed class MatchClockTests
{
    [Theory]
    // fixed-step interval, fixed steps run, locked steps expected
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.01f, 1, 0)]
    [InlineData(0.01f, 2, 1)]
    [InlineData(0.01f, 10, 5)]
    public void Locked_steps_follow_the_accumulated_engine_step_time(float fixedInterval, int fixedSteps, int lockedSteps)
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        var rec = c.Add<RecordingEntity>("Recorder");
        c.ReadyAt(5000 - (int)Math.Round(fixedInterval * 1000));
        c.Host.Time.FixedDeltaTime = fixedInterval;
        c.Host.Step(fixedInterval); // the start step, at room time 5000: no locked step in it
        Assert.True(c.Clock.IsGameStarted);
        Assert.Empty(rec.Steps);

        c.Host.Step(fixedInterval, fixedSteps);

        Assert.Equal(lockedSteps, rec.Steps.Count);
        // The playing time is wall-clock time since the start, whatever the step length.
        for (var i = 0; i < rec.Steps.Count; i++)
            Assert.Equal(0.02f * (i + 1), rec.Steps[i], 4);
    }

    [Theory]
    [InlineData(4998, false)]
    [InlineData(4999, true)]
    public void The_match_starts_at_the_first_fixed_step_at_which_the_room_clock_reaches_5000_ms(int roomTimeBeforeStep, bool startsAfterOneMs)
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        var rec = c.Add<RecordingEntity>("Recorder");
        c.Host.Time.FixedDeltaTime = 0.001f;
        c.ReadyAt(roomTimeBeforeStep);

        c.Host.Step(0.001f); // the room clock now reads roomTimeBeforeStep + 1

        Assert.Equal(roomTimeBeforeStep + 1, c.Run(() => c.RoomTimer.RoomTimestamp));
        Assert.Equal(startsAfterOneMs, c.Clock.IsGameStarted);
        Assert.Empty(rec.Steps);
    }

    [Theory]
    // frame intervals of the master and the other client, ms (fixed steps of 20 ms on both)
    [InlineData(16, 25)]
    [InlineData(20, 33)]
    [InlineData(7, 20)]
    public void Both_clients_count_their_playing_time_from_the_same_moment_of_the_shared_clock(int masterFrameMs, int otherFrameMs)
    {
        using var pair = new TwoClients(new TwoClientsOptions { MasterFrameMs = masterFrameMs, OtherFrameMs = otherFrameMs });
        pair.StartMatch();
        pair.Run(137);

        var (m, o) = (pair.Master, pair.Other);
        // Each started at a fixed step of its own grid: the start steps came at different moments.
        Assert.NotEqual(m.Host.Time.TimeSinceStart - m.Clock.m_localSysStartTimer, o.Host.Time.TimeSinceStart - o.Clock.m_localSysStartTimer, 3);
        var now = pair.Sim.WallClock.Now; // the hosts' one wall clock
        foreach (var c in pair.Both)
        {
            // Playing time 0 is room time 5000 ms on this client's estimate of the shared clock.
            var playingMs = (now - c.Clock.m_startInGame).TotalMilliseconds;
            Assert.Equal(c.Run(() => c.RoomTimer.RoomTimestamp) - QXGameSyncManagerBase.StartTimeStampOffset, playingMs, 1.0);
        }
        var estimates = Math.Abs(m.Run(() => m.Net.ServerTimestamp) - o.Run(() => o.Net.ServerTimestamp));
        Assert.InRange(Math.Abs((m.Clock.m_startInGame - o.Clock.m_startInGame).TotalMilliseconds), 0, estimates + 1);
    }

    [Fact]
    public void Without_ReadyToPlay_the_match_never_starts_however_long_the_room_exists()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        c.Run(() => c.Net.SetRoomProperty(QXNetworkRoomTimer.StartTimeKey, c.Net.ServerTimestamp - 60_000));
        c.Host.RunFor(3, 0.02f);
        Assert.False(c.Clock.IsGameStarted);
        Assert.True(c.Run(() => c.RoomTimer.RoomTimestamp) > 60_000);
    }

    [Fact]
    public void The_match_finishes_once_at_90_seconds_of_playing_time()
    {
        var log = new RecordingLogSink();
        var c = GameClient.Solo(ZombieTestRig.Provider, log);
        var rec = c.Add<RecordingEntity>("Recorder");
        c.ReadyAt(4980);
        c.Host.Step(0.02f); // the start step, at room time 5000
        Assert.True(c.Clock.IsGameStarted);

        c.Host.Step(0.02f, 4499); // last locked step at 89.98 s
        Assert.False(c.Clock.IsGameFinished);
        Assert.Equal(89.98f, rec.Steps[^1], 3);

        c.Host.Step(0.02f); // 90.0 s
        Assert.True(c.Clock.IsGameFinished);
        Assert.Equal(90f, rec.Steps[^1], 3);
        var steps = rec.Steps.Count;

        c.Host.RunFor(3, 0.02f);
        Assert.Equal(steps, rec.Steps.Count);
        Assert.Equal(1, log.Count("[QXGameSyncManagerBase] Finish game"));
    }

    [Fact]
    public void A_long_pause_finishes_the_match_at_the_first_locked_step_after_it()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        var rec = c.Add<RecordingEntity>("Recorder");
        c.ReadyAt(5000);
        c.Host.Step(0.02f, 10);
        c.Host.Clock.Advance(120); // the app was in the background for two minutes
        c.Run(() => c.Host.Context.Platform.RaiseResumed());

        c.Host.Step(0.02f);

        Assert.True(c.Clock.IsGameFinished);
        Assert.True(rec.Steps[^1] > 120);
    }

    [Fact]
    public void Entities_register_once_and_leave_when_destroyed()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        var rec = c.Add<RecordingEntity>("Recorder");
        c.Host.Step(0.02f);
        c.Run(() =>
        {
            c.Clock.AddEntity(rec);
            Assert.Single(c.Clock.m_entities, e => e == rec);
            rec.SceneObject.DestroyNow();
            Assert.DoesNotContain(rec, c.Clock.m_entities);
        });
    }

    [Fact]
    public void DeltaTime_is_the_locked_step_of_the_current_clock_and_0_without_one()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        c.Run(() =>
        {
            c.Clock.m_lockedTimeStep = 0.03f;
            Assert.Equal(0.03f, QXGameSyncManagerBase.DeltaTime);
            c.Clock.SceneObject.DestroyNow();
            Assert.Equal(0f, QXGameSyncManagerBase.DeltaTime);
        });
    }

    [Fact]
    public void The_search_counter_advances_by_the_locked_step_while_counting()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        c.Run(() => c.Clock.timeOut.StartCounting());
        c.Host.Step(0.02f, 50);
        Assert.Equal(1.0f, c.Clock.timeOut.m_CurrTime, 3);
        c.ReadyAt(5000);
        c.Host.Step(0.02f);
        Assert.False(c.Clock.timeOut.Counting); // stopped by the start
    }
}
