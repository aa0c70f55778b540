using Mortival.Relay;

namespace Mortival.Game.Tests.Room;

/// <summary>
/// CREATE ROOM right after the own window died, while the dead client's member still stands inactive in the room
/// named after the account, on the real relay in memory and over UDP on loopback: the same account takes its room
/// name back and the opponent's Play finds the new room; another client asking for that name is refused and told
/// the name is held.
/// </summary>
public sealed class OwnRoomAfterCrashTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void Create_room_after_the_own_crash_takes_the_name_back_and_another_account_is_told_it_is_held(bool udp, bool sameAccount)
    {
        using var udpRelay = udp ? new RelayServer() : null;
        using var r = new RoomClients(udpPort: udpRelay?.Start(0) ?? 0);
        var (alice, bob) = (r.Master, r.Other);
        r.RunUntil(alice, () => alice.Net.IsConnectedAndReady, "alice connected");
        alice.Run(() => Assert.True(r.Manager(alice).CreateRoom()));
        r.RunUntil(alice, () => alice.Net.InRoom, "alice's room");

        // Her window dies: the link is gone, her member stays inactive in the room "alice" for its time-to-live.
        alice.Run(alice.Net.Disconnect);
        r.Sim.Remove(alice.Host);
        r.Sim.Run(300);

        // The same account starts again, or another client asks for her room's name.
        var next = r.Third(sameAccount ? "alice" : "mallory");
        r.RunUntil(next, () => next.Net.IsConnectedAndReady, "the next client connected");
        next.Run(() =>
        {
            // Another account's client naming its room after her.
            if (!sameAccount)
                ZEPVelmorWalletUser.m_userName = "alice";
            Assert.True(r.Manager(next).CreateRoom());
        });
        r.RunUntil(next, () => next.Net.InRoom || RoomClients.Notice(next) != null, "the creation answered");

        if (!sameAccount)
        {
            Assert.False(next.Run(() => next.Net.InRoom));
            Assert.Equal(QXNetworkManagerBase.RoomHeldText, RoomClients.Notice(next));
            r.RunUntil(() => r.Reloads[next] == 1, "the exit");
            return;
        }
        Assert.True(next.Run(() => next.Net.InRoom));
        Assert.Null(RoomClients.Notice(next));
        bob.Run(() => RoomClients.Ui(bob).ShowWaitingPopup());
        r.RunUntil(() => next.Run(() => next.Net.PlayerList.Count == 2) && bob.Run(() => bob.Net.InRoom), "bob in alice's new room");
        Assert.Equal("alice", bob.Run(() => bob.Net.CurrentRoom!.Name));
        Assert.Equal(0, r.Reloads[next]);
    }
}
