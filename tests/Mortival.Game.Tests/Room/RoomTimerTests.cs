/*
 * Checks the room timer on a solo client that plays in a room of its own. The start stamp and the
 * match id are room properties: a request writes one, and the timer takes it over when the update
 * comes back, so the tests step the host between asking and asserting. The room clock itself is
 * the server timestamp minus the stamp, in wrapping 32-bit arithmetic.
 */
using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Room;

/// <summary>The room clock and the match id carried as room properties.</summary>
public sealed class RoomTimerTests
{
    [Fact]
    public void Outside_a_room_the_room_clock_reads_0_and_nothing_is_set()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        c.LeaveRoom();
        c.Run(() =>
        {
            Assert.Equal(0, c.RoomTimer.RoomTimestamp);
            Assert.False(c.RoomTimer.IsRoomTimeSet);
            Assert.False(c.RoomTimer.IsMatchIDSet);
        });
    }

    /// <summary>
    /// First row: from int.MaxValue - 100 it takes 100 steps to the maximum, 1 to wrap to
    /// int.MinValue and 50 more, together 151. The last row has the stamp ahead of the clock and
    /// stays negative.
    /// </summary>
    [Theory]
    // stamp, clock now, room timestamp
    [InlineData(int.MaxValue - 100, int.MinValue + 50, 151)]
    [InlineData(-10, 20, 30)]
    [InlineData(1000, 500, -500)]
    public void The_room_clock_is_a_wrapping_32_bit_difference(int stamp, int now, int expected)
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        c.Run(() =>
        {
            // The server clock cannot be set here, so the stamp is shifted instead. With a server
            // timestamp of 7000, stamp 1000 and now 500, the offset is -6500, the stored stamp
            // 7500 and the difference -500.
            var offset = unchecked(now - c.Net.ServerTimestamp);
            c.RoomTimer.roomStartTimestamp = unchecked(stamp - offset);
            Assert.Equal(expected, c.RoomTimer.RoomTimestamp);
        });
    }

    [Fact]
    public void A_negative_room_clock_reads_as_about_4_29_million_seconds()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        c.Run(() =>
        {
            c.RoomTimer.roomStartTimestamp = unchecked(c.Net.ServerTimestamp + 1000);
            Assert.Equal(-1000, c.RoomTimer.RoomTimestamp);
            // -1000 read as an unsigned 32-bit number is 4,294,966,296 ms, or 4,294,966.296 s. A
            // stamp in the future thus reads as a very long time, not as a negative one.
            Assert.Equal((uint.MaxValue - 999) / 1000.0, c.RoomTimer.RoomTime, 3);
        });
    }

    [Fact]
    public void The_master_stamps_once_and_hears_its_own_stamp()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        c.Run(c.RoomTimer.UpdateRoomStartTimestamp);
        c.Host.Step(0.01f);
        c.Run(c.RoomTimer.UpdateRoomStartTimestamp);
        c.StepUntil(() => c.RoomTimer.IsRoomTimeSet, "the stamp");
        // Steps of zero length deliver what is still under way without moving time, so a second
        // write would have arrived before the stamp is read.
        c.Host.Step(0f, 3);
        var first = c.Run(() => c.RoomTimer.RoomStartTimestamp);
        Assert.Equal(c.Run(() => c.Net.RoomProperties[QXNetworkRoomTimer.StartTimeKey]), first);

        // Half a second later a fresh stamp would differ from the first, so equality below proves
        // that nothing was written again.
        c.Host.Step(0.5f);
        c.Run(c.RoomTimer.UpdateRoomStartTimestamp);
        c.Host.Step(0f, 3);
        Assert.Equal(first, c.Run(() => c.RoomTimer.RoomStartTimestamp));
        Assert.Equal(first, c.Run(() => c.Net.RoomProperties[QXNetworkRoomTimer.StartTimeKey]));
    }

    [Fact]
    public void The_match_id_is_published_once_and_a_non_string_id_is_dropped()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        // Twice before the relay answers the first: still one write.
        c.Run(() => c.RoomTimer.MasterSetMatchID("m-1"));
        // Each attempt uses a different id, so the value that ends up in the room tells which call
        // won.
        c.Run(() => c.RoomTimer.MasterSetMatchID("m-0"));
        c.StepUntil(() => c.RoomTimer.IsMatchIDSet, "the match id");
        c.Run(() => c.RoomTimer.MasterSetMatchID("m-2"));
        c.Host.Step(0f, 3);
        c.Run(() =>
        {
            Assert.Equal("m-1", c.Net.RoomProperties[QXNetworkRoomTimer.MatchIDKey]);

            // The master only logs the id (it stored its own); a non-string id is never stored anywhere.
            QXNWGameManager.I.MatchID = null;
            // Calls the handler directly with an int. MatchID was cleared just before, so anything
            // stored from this update would show.
            c.RoomTimer.OnRoomPropertiesUpdate(new Dictionary<string, object?> { [QXNetworkRoomTimer.MatchIDKey] = 42 });
            Assert.Null(QXNWGameManager.I.MatchID);
        });
    }

    /// <summary>
    /// Once the game has started, a new start stamp in a property update must not move the clock:
    /// 12345 is offered and the old stamp stays.
    /// </summary>
    [Fact]
    public void Changes_after_the_start_are_ignored()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        c.ReadyAt(5000);
        c.Host.Step(0.02f);
        Assert.True(c.Clock.IsGameStarted);
        var stamp = c.Run(() => c.RoomTimer.RoomStartTimestamp);
        c.Run(() => c.RoomTimer.OnRoomPropertiesUpdate(new Dictionary<string, object?> { [QXNetworkRoomTimer.StartTimeKey] = 12345 }));
        Assert.Equal(stamp, c.Run(() => c.RoomTimer.RoomStartTimestamp));
    }
}
