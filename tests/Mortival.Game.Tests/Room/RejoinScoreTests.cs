using Mortival.Engine;
using Mortival.Testing;

namespace Mortival.Game.Tests.Room;

/// <summary>
/// Kills made while the other client is away (its network lost, then its rejoin), in both control modes, on the
/// real match scene over the in-memory relay: each kill is counted once on both screens, and no score, counted
/// or published, ever moves backwards on either client.
/// </summary>
public sealed class RejoinScoreTests
{
    private static readonly LevelTemplates.Entry[] Level = [RoomClients.Stander(14), RoomClients.Stander(15), RoomClients.Stander(16, at: 12f)];

    public enum Side { Master, Other }

    [Theory]
    // the stayer's control mode (true: joystick and shoot button, false: drag surface); who goes away
    [InlineData(true, Side.Other)]
    [InlineData(true, Side.Master)]
    [InlineData(false, Side.Other)]
    [InlineData(false, Side.Master)]
    public void Kills_while_the_other_is_away_count_once_on_both_screens_and_no_score_moves_backwards(bool joystick, Side away)
    {
        using var r = new RoomClients(level: Level);
        var (gone, stayer) = away == Side.Master ? (r.Master, r.Other) : (r.Other, r.Master);
        stayer.Run(() => GameConfig.JoystickControl = joystick);
        r.PlayToStart(search: false);
        var scores = new ScoreWatch(r.Pair);
        void Until(Func<bool> condition, string what, long maxMs = 10_000) => r.RunUntil(() => scores.Sample() && condition(), what, maxMs);
        void For(long ms) => r.Sim.RunUntil(() => !scores.Sample(), ms);

        Until(() => r.Pair.Both.All(c => r.Pair.Slot(c, 0).m_activeZombie.IsAlive() && r.Pair.Slot(c, 1).m_activeZombie.IsAlive()), "the first zombies on both");
        // The connecting popup fades out after the start; its backdrop lets the pointer through by then.
        For(300);

        // The other goes away; once the room has marked him inactive, the stayer kills the first two zombies.
        r.SetOffline(gone, true);
        Until(() => stayer.Run(() => QXNWGameManager.I.OppPlayer!.IsDisconnect), "the stayer sees the other away");
        Assert.Equal(QXNetworkManagerBase.OpponentLostNotice, RoomClients.Notice(stayer));
        foreach (var index in new[] { 0, 1 })
        {
            Shoot(stayer, index, joystick);
            Until(() => r.Pair.Slot(stayer, index).IsEnded, $"kill {index} on the stayer");
            For(300);
        }
        For(2_000);
        r.SetOffline(gone, false);
        Until(() => gone.Run(() => gone.Net.InRoom) && !RoomClients.Shown(gone, u => u.popupNetworkError), "rejoined");
        Until(() => Counts(gone, stayer) == (2, 0), "the kills of the outage counted on the rejoined client");

        // A kill after the rejoin: counted once more on both.
        Until(() => r.Pair.Both.All(c => r.Pair.Slot(c, 2).m_activeZombie.IsAlive()), "the third zombie on both", 15_000);
        Shoot(stayer, 2, joystick);
        Until(() => r.Pair.Both.All(c => r.Pair.Slot(c, 2).IsEnded), "the third kill on both");
        For(500);

        foreach (var c in r.Pair.Both)
        {
            Assert.Equal((3, 0), Counts(c, stayer));
            // Each screen: its own player's count, then the opponent's.
            var hud = RoomClients.Ui(c).popupHud!;
            Assert.Equal(c == stayer ? ("3", "0") : ("0", "3"), c.Run(() => (hud.uiPlayer!.lblScore!.Text, hud.uiHatter!.lblScore!.Text)));
        }
        Assert.Equal([], scores.Backwards);
    }

    public enum Killer { Stayer, Gone }

    [Theory]
    // who kills; its control mode (true: joystick and shoot button, false: drag surface)
    [InlineData(Killer.Stayer, true)]
    [InlineData(Killer.Gone, false)]
    public void A_kill_call_lost_with_a_dead_link_before_the_relay_noticed_counts_once_on_both_after_the_rejoin(Killer killer, bool joystick)
    {
        using var r = new RoomClients(level: Level);
        var (gone, stayer) = (r.Other, r.Master);
        var shooter = killer == Killer.Stayer ? stayer : gone;
        shooter.Run(() => GameConfig.JoystickControl = joystick);
        r.PlayToStart(search: false);
        var scores = new ScoreWatch(r.Pair);
        void Until(Func<bool> condition, string what, long maxMs = 10_000) => r.RunUntil(() => scores.Sample() && condition(), what, maxMs);
        void For(long ms) => r.Sim.RunUntil(() => !scores.Sample(), ms);
        void LinkDown(bool down)
        {
            // The link first, then the device's own view of it: the close the game sends is lost with the link.
            r.Sim.SetLinkOffline(gone.Net.Client!, down);
            r.SetOffline(gone, down);
        }

        Until(() => r.Pair.Both.All(c => r.Pair.Slot(c, 0).m_activeZombie.IsAlive()), "the first zombie on both");
        For(300);
        if (killer == Killer.Gone)
        {
            // Its call reaches the relay (40 ms one way); the link dies before the call is back (40 ms more).
            Shoot(gone, 0, joystick);
            Until(() => r.Pair.Slot(gone, 0).IsKillSent, "the gone one's kill call sent");
            For(50);
            LinkDown(true);
            Until(() => r.Pair.Slot(stayer, 0).IsEnded, "the kill credited on the stayer");
            Assert.Equal((0, 1), Counts(stayer, stayer));
        }
        else
        {
            // The relay has not noticed the dead link: it sends the kill call there, and it is lost.
            LinkDown(true);
            Shoot(stayer, 0, joystick);
            Until(() => r.Pair.Slot(stayer, 0).IsEnded, "the kill credited on the stayer");
        }
        For(2_000);
        Assert.Equal((0, 0), Counts(gone, stayer));
        LinkDown(false);
        Until(() => gone.Run(() => gone.Net.InRoom) && !RoomClients.Shown(gone, u => u.popupNetworkError), "rejoined");
        var expected = killer == Killer.Stayer ? (1, 0) : (0, 1);
        Until(() => Counts(gone, stayer) == expected, "the lost kill call counted on the rejoined client");
        For(500);
        foreach (var c in r.Pair.Both)
            Assert.Equal(expected, Counts(c, stayer));
        Assert.Equal([], scores.Backwards);
    }

    // The stayer's and the other's points as client c counted them.
    private static (int Stayer, int Other) Counts(GameClient c, GameClient stayer) => c.Run(() =>
    {
        var (local, opp) = (QXNWGameManager.I.LocalPlayer!.GetScore(), QXNWGameManager.I.OppPlayer!.GetScore());
        return c == stayer ? (local, opp) : (opp, local);
    });

    // The stayer's shot at the zombie of slot index with the mode's own control: the shoot button, or a tap on
    // the drag surface away from the crosshair.
    private static void Shoot(GameClient c, int index, bool joystick)
    {
        var head = c.Run(() => QXLevel.I!.SceneObject.GetChild(index).GetComponent<QXZombieSpawn>()!.m_activeZombie!.HeadMarker!.Position);
        c.Run(() => QXNWGameManager.I.LocalPlayer!.Transform.Position = head);
        if (joystick)
            RoomClients.TapShootButton(c);
        else
            RoomClients.TapAt(c, RoomClients.AwayFrom(head));
    }

    // Every player's counted points on both clients, sampled each tick, and every "score" property value each
    // client is delivered, as its change events come; a value lower than the one before it is noted.
    private sealed class ScoreWatch
    {
        private readonly TwoClients _pair;
        private readonly Dictionary<string, int> _last = new();

        public ScoreWatch(TwoClients pair)
        {
            _pair = pair;
            foreach (var c in pair.Both)
            {
                var name = c == pair.Master ? "master" : "other";
                c.Run(() => c.Host.World.Create("Score events").AddComponent<ScoreEvents>().Seen = (nick, value) => See($"{name}: {nick} property", value));
            }
        }

        public List<string> Backwards { get; } = new();

        // Always true, so it can lead a wait's condition.
        public bool Sample()
        {
            foreach (var c in _pair.Both)
            {
                var name = c == _pair.Master ? "master" : "other";
                foreach (var (nick, value) in c.Run(() => new[] { QXNWGameManager.I.LocalPlayer, QXNWGameManager.I.OppPlayer }
                             .OfType<QXTestPlayer>().Select(p => (p.PPlayer?.NickName, p.GetScore())).ToList()))
                    See($"{name}: {nick} counted", value);
            }
            return true;
        }

        private void See(string what, int value)
        {
            if (_last.TryGetValue(what, out var before) && value < before)
                Backwards.Add($"{what} {before} -> {value}");
            _last[what] = value;
        }
    }

    private sealed class ScoreEvents : RealtimeCallbackComponent
    {
        public Action<string, int>? Seen;

        public override void OnPlayerPropertiesUpdate(NetPlayer target, IReadOnlyDictionary<string, object?> changed)
        {
            if (changed.TryGetValue(QXTestPlayer.ScoreKey, out var value) && value is int score)
                Seen?.Invoke(target.NickName, score);
        }
    }
}
