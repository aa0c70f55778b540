/*
 * Lets the preview play itself and checks the outcome of whole stretches of play. PlayFor samples
 * a run frame by frame into a Play record, which the first test compares between two runs. The
 * other tests follow one match into the next and open the staged ready and result screens. No test
 * sends input: autoplay does the shooting, and the tests only step time and read state.
 */
using Mortival.Cli.Preview;
using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Tests.Preview;

/// <summary>The preview left to itself: the autoplay at work, and one match following another.</summary>
public class PreviewFlowTests
{
    /// <summary>
    /// Record equality compares the array by reference, so KilledSlots has to be compared
    /// separately from the other members.
    /// </summary>
    private sealed record Play(int Score, int Holes, int BodyHits, string[] KilledSlots, Vec3 Crosshair);

    [Fact]
    public void Autoplay_leaves_holes_hits_the_body_and_kills_the_same_way_on_every_run()
    {
        var runs = new[] { PlayFor(15f), PlayFor(15f) };
        var play = runs[0];
        Assert.True(play.Score >= 3, $"score {play.Score}");
        Assert.True(play.Holes >= 3, $"{play.Holes} bullet holes");
        Assert.True(play.BodyHits >= 3, $"{play.BodyHits} body hits");
        // Each kill is worth one point, so the score must match the number of slots seen to end.
        Assert.Equal(play.Score, play.KilledSlots.Length);
        // Both copies get the same empty array, which leaves the score, the counts and the
        // crosshair's final position to decide equality.
        Assert.Equal(play with { KilledSlots = [] }, runs[1] with { KilledSlots = [] });
        // Compared element by element, so the slots must also fall in the same order.
        Assert.Equal(play.KilledSlots, runs[1].KilledSlots);
    }

    [Fact]
    public void After_the_match_the_final_score_shows_then_a_new_match_of_the_same_level_starts_from_zero()
    {
        // At 30 frames a second a full match takes half the steps of the default rate.
        using var run = new PreviewRun(autoplay: true, restartDelay: 3f, frameTime: 1f / 30);
        run.RunUntilStarted();
        // Kept to tell the next match's clock from this one.
        var first = run.Clock!;
        run.RunUntil(() => QXGameSyncManagerBase._i is { IsGameFinished: true }, "the end of the match", 100);
        // With a restart delay of 3 s this leaves about 0.5 s, which the panel must show as 1 s.
        run.RunFor(2.5);
        var score = run.Stats.Score;
        Assert.True(score >= 10, $"score {score}");
        Assert.Contains($"Time up: {score} points   next match in 1 s", ScoreText(run));

        // Being started is not enough, as the first match's clock could satisfy it; the clock must
        // also be a different object.
        run.RunUntil(() => QXGameSyncManagerBase._i is { IsGameStarted: true } clock && clock != first, "the next match", 15);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Equal(2, run.Session.MatchNumber);
        Assert.Equal(0, run.Stats.Score);
        Assert.Equal(LevelTemplates.Level01, run.Host.Run(() => QXLevel.I!.SceneObject.Name));
        Assert.All(run.Slots, s => Assert.False(s.IsEnded));
        run.RunToPlayingTime(5f);
        Assert.True(run.Stats.Score >= 1, "the second match scores too");
        Assert.Equal(run.Stats.Score.ToString(), run.Host.Run(() => QXNetWorkClassCaller.I!.m_uiHandler!.popupHud!.uiPlayer!.lblScore!.Text));
    }

    [Fact]
    public void The_staged_screens_show_the_rival_in_the_ready_dialog_and_the_lost_result_from_both_scores()
    {
        using (var ready = new PreviewRun(autoplay: true, show: PreviewShowcase.Ready))
        {
            ready.RunUntil(() => QXNetWorkClassCaller.I!.m_uiHandler!.popupReady!.IsShown, "the ready dialog", 5);
            // The rival's entity binds its widgets again at its first frame, with the name decoded by then.
            ready.Step(2);
            Assert.Equal(("preview", "rival"), ready.Host.Run(() =>
            {
                var popup = QXNetWorkClassCaller.I!.m_uiHandler!.popupReady!;
                return (popup.uiPlayer!.lblName!.Text, popup.uiOpponent!.lblName!.Text);
            }));
        }

        using var lost = new PreviewRun(autoplay: true, show: PreviewShowcase.ResultLose);
        lost.RunUntil(() => QXNetWorkClassCaller.I!.m_uiHandler!.popupResult!.IsShown, "the result", 20);
        var (result, name, score) = lost.Host.Run(() =>
        {
            var popup = QXNetWorkClassCaller.I!.m_uiHandler!.popupResult!;
            return (popup.resultGame, popup.m_LblWinerName!.Text, popup.m_LblWinerScore!.Text);
        });
        Assert.Equal((MatchResult.Lose, PreviewRival.NickName, PreviewShowcase.RivalScore(PreviewShowcase.ResultLose).ToString()), (result, name, score));
        // The result must appear within 0.1 s of playing time after FinishAt, six frames at the
        // default rate.
        Assert.InRange(lost.Stats.PlayingTime, PreviewShowcase.FinishAt, PreviewShowcase.FinishAt + 0.1f);
    }

    private static Play PlayFor(float seconds)
    {
        using var run = new PreviewRun(autoplay: true);
        run.RunUntilStarted();
        // Sets count an object once however many frames it is seen in, and sampling every frame
        // catches those that are gone before the end.
        var holes = new HashSet<QXBulletHole>();
        var bodyHits = new HashSet<QXZDeathEffect>();
        var killed = new List<string>();
        var slots = run.Slots;
        while (run.Stats.PlayingTime < seconds)
        {
            run.Step();
            run.Host.Run(() =>
            {
                holes.UnionWith(run.Host.World.FindAllActive<QXBulletHole>());
                bodyHits.UnionWith(run.Effects.m_zeList.Where(e => e.m_damage));
            });
            // Adds names in the order the slots end; slots ending in the same frame go in level
            // order.
            foreach (var s in slots)
                if (s.IsEnded && !killed.Contains(s.Name))
                    killed.Add(s.Name);
        }
        return new Play(run.Stats.Score, holes.Count, bodyHits.Count, killed.ToArray(), run.Player!.Transform.Position);
    }

    private static string ScoreText(PreviewRun run) => run.Host.Run(() => run.Host.World.FindObject(PreviewPanel.StatusName)!.GetComponent<Label>()!.Text);
}
