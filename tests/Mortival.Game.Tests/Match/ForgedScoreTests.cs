using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Match;

/// <summary>
/// A patched opponent that rewrites the "score" properties at the finish (its own to 999, the honest player's to
/// 0) through its own realtime client and the real relay (in memory, or on loopback UDP): the relay refuses the write
/// on the honest player, and the honest client still shows, decides and reports the result of the kills it credited
/// itself, and logs the forged value the cheater may write, its own, once.
/// </summary>
public sealed class ForgedScoreTests
{
    private const int Forged = 999;

    public enum Side { Master, Other }

    [Theory]
    // the relay's transport; who cheats; the kills the honest player and the cheater made; the honest client's
    // result and the winner it reports ("honest", "cheater" or the draw's "null")
    [InlineData(TransportKind.Memory, Side.Other, 2, 1, MatchResult.Win, "honest")]
    [InlineData(TransportKind.Memory, Side.Master, 2, 1, MatchResult.Win, "honest")]
    [InlineData(TransportKind.Memory, Side.Other, 1, 1, MatchResult.Draw, "null")]
    [InlineData(TransportKind.Memory, Side.Master, 1, 2, MatchResult.Lose, "cheater")]
    [InlineData(TransportKind.Udp, Side.Other, 2, 1, MatchResult.Win, "honest")]
    public async Task A_forged_score_property_changes_nothing_the_honest_client_shows_decides_or_reports(
        TransportKind transport, Side cheats, int honestKills, int cheaterKills, MatchResult result, string winner)
    {
        var log = new RecordingLogSink();
        await using var p = await ReportingPair.StartAsync(transport, reporterIsMaster: cheats == Side.Other, log);
        var (m, honest, cheater, me, them) = (p.Match, p.Reporter, p.Rival, p.Me, p.Them);

        // The kills, each decided by its shooter and credited on both clients.
        p.Play(honestKills, cheaterKills, (shooter, slot) =>
        {
            var decision = shooter == m.Master ? QXNetworkEntity.MASTER_CLIENT : QXNetworkEntity.CLIENT;
            shooter.Run(() => slot.View!.RPC(nameof(QXZombieSpawn.DieByRPC), RpcTarget.AllBuffered, decision));
        });
        m.Run(300);
        Assert.Equal((honestKills, cheaterKills), honest.Run(() => (me.ScoreProperty, them.ScoreProperty)));
        Assert.Equal(0, log.Count("[QXTestPlayer]"));

        // The patch: at its finish the cheater rewrites both players' "score" properties. The device clocks run
        // ahead to the finish (the kills are in).
        m.Sim.WallClockRate = 60;
        m.RunUntil(() => cheater.Clock.IsGameFinished, "the cheater's finish", 10_000);
        cheater.Run(() =>
        {
            QXNWGameManager.I.OppPlayer!.PPlayer!.SetCustomProperty(QXTestPlayer.ScoreKey, 0);
            QXNWGameManager.I.LocalPlayer!.PPlayer!.SetCustomProperty(QXTestPlayer.ScoreKey, Forged);
        });
        m.RunUntil(() => honest.Clock.Outcome != null, "the honest client's result", 5_000);
        // The relay refused the write on the honest player; the cheater's own forged count arrives, is seen and is
        // not believed.
        Assert.Equal((honestKills, Forged), honest.Run(() => (me.ScoreProperty, them.ScoreProperty)));

        p.AssertResult(result, honestKills, cheaterKills, winner switch
        {
            "honest" => me.ZEPUserInfo.UserID,
            "cheater" => them.ZEPUserInfo.UserID,
            _ => "null",
        });

        // The forged value is logged once, however many frames it stood.
        Assert.Equal(1, log.Count($"[QXTestPlayer] \"score\" property of {them.PPlayer!.NickName} reads {Forged}"));
        Assert.Equal(1, log.Count("[QXTestPlayer]"));
    }
}
