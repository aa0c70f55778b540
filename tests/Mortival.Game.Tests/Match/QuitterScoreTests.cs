using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Match;

/// <summary>
/// A player leaves the room in the middle of the match (as the exit button does: the room first, then the link):
/// the relay destroys his player entity on the client that stays, whose match still runs to its end on the points
/// it credited both players, and that client shows, decides and reports the result those points give.
/// </summary>
public sealed class QuitterScoreTests
{
    public enum Side { Master, Other }

    [Theory]
    // the relay's transport; who quits; the kills of the one who stays and of the quitter; the stayer's result
    [InlineData(TransportKind.Memory, Side.Other, 1, 2, MatchResult.Lose)]
    [InlineData(TransportKind.Memory, Side.Master, 1, 2, MatchResult.Lose)]
    [InlineData(TransportKind.Memory, Side.Other, 2, 1, MatchResult.Win)]
    [InlineData(TransportKind.Udp, Side.Master, 1, 2, MatchResult.Lose)]
    public async Task The_match_of_a_player_who_quits_ends_on_the_points_he_had(TransportKind transport, Side quits, int stayerKills, int quitterKills, MatchResult result)
    {
        await using var p = await ReportingPair.StartAsync(transport, reporterIsMaster: quits == Side.Other);
        var (m, stayer, quitter, me, them) = (p.Match, p.Reporter, p.Rival, p.Me, p.Them);

        // Each kill a crosshair head shot.
        p.Play(stayerKills, quitterKills, Pairs.KillCall);
        Assert.Equal((stayerKills, quitterKills), stayer.Run(() => (me.GetScore(), them.GetScore())));

        // He leaves: the room first, then the link. His entity goes on the client that stays.
        quitter.Run(() => Assert.True(quitter.Net.LeaveRoom()));
        m.RunUntil(() => stayer.Run(() => !them.IsAlive()), "the quitter's entity destroyed");
        quitter.Run(quitter.Net.Disconnect);
        m.Sim.Remove(quitter.Host);

        // The device clock runs ahead to the finish.
        m.Sim.WallClockRate = 60;
        m.RunUntil(() => stayer.Clock.Outcome != null, "the stayer's result", 10_000);
        p.AssertResult(result, stayerKills, quitterKills, (result == MatchResult.Lose ? them : me).ZEPUserInfo.UserID);

        // The next match scene starts without him.
        stayer.Run(() =>
        {
            stayer.Host.World.RegisterScene("Next", _ => { });
            stayer.Host.World.LoadScene("Next");
        });
        m.Run(100);
        Assert.Null(m.Opp(stayer));
    }
}
