using Mortival.Engine;
using Mortival.Game.Tests.Audio;
using Mortival.Game.Tests.Match.Support;
using Mortival.Game.Tests.Server;
using Mortival.Testing;

namespace Mortival.Game.Tests.Ui;

/// <summary>The result popup on the master client of a real two-player room: the outcome from the two final
/// scores, the winner shown, and the winner's account id (or "null") sent to the game server's settlement.</summary>
public sealed class ResultTests : IAsyncLifetime
{
    private RecordingServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await RecordingServer.StartAsync();
        _server.Reply = _ => new CannedReply(Body: """{"error":false,"data":"ok"}""");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    // A is "alice_a1" (account a1), B is "bob_b2" (account b2).
    [Theory]
    [InlineData(3, 1, MatchResult.Win, "a1", "alice_a1", SoundType.WinSound)]
    [InlineData(1, 3, MatchResult.Lose, "b2", "bob_b2", SoundType.LoseSound)]
    [InlineData(2, 2, MatchResult.Draw, "null", "alice_a1", SoundType.None)]
    public void The_scores_decide_the_outcome_the_winner_shown_the_cue_and_the_winner_settled(
        int mine, int theirs, MatchResult outcome, string settled, string shownName, SoundType cue)
    {
        using var pair = Pairs.Players(w => RecordingAudioBackend.On(w.Context));
        var (a, ui) = Staged(pair, mine, theirs, "m-1");

        var popup = ui.popupResult!;
        var audio = RecordingAudioBackend.Of(a.Host.Context);
        var sound = a.Run(() => SoundManager.Instance!);
        audio.Clear();
        a.Run(() =>
        {
            var (local, opp) = (pair.Local(a)!, pair.Opp(a)!);
            Assert.Equal((mine, theirs), (local.GetScore(), opp.GetScore()));
            popup.Winer = mine < theirs ? opp : local;
            popup.SetResult(local.GetScore(), opp.GetScore());
        });

        var title = outcome switch { MatchResult.Win => UiSprites.TitleWin, MatchResult.Lose => UiSprites.TitleLose, _ => UiSprites.TitleDraw };
        var avatar = outcome == MatchResult.Lose ? PlayerTemplates.AvatarOpponent : PlayerTemplates.AvatarLocal;
        Assert.True(popup.IsShown);
        Assert.Equal((outcome, title, avatar), (popup.resultGame, popup.m_ImgWinerTitle!.Sprite, popup.m_ImgWinerAvatar!.Sprite));
        Assert.Equal((shownName, Math.Max(mine, theirs).ToString()), (popup.m_LblWinerName!.Text, popup.m_LblWinerScore!.Text));
        // The popup sound on the effects source, then the outcome's cue once on the music source (none for a draw).
        var heard = audio.Take(sound);
        Assert.Equal((SoundType.PopupSound, "effects"), (heard[0].Cue, heard[0].Source));
        Assert.Equal(cue == SoundType.None ? [] : [(cue, "music", 0.5f, false)], heard.Skip(1).Where(h => h.Cue != SoundType.PopupSound).ToList());

        var settlement = ui.m_popupTransferToken!;
        Assert.True(SpinUntil(() => { a.Host.Step(1f / 60); return a.Run(() => QXNWGameManager.I.MatchID) == null; }),
            "the settlement reply never came");
        var request = Assert.Single(_server.Requests, q => q.Target == "/endgame");
        Assert.Equal("/endgame", request.Target);
        Assert.Equal([new("gameId", "m-1"), new("winner", settled)], request.Form);
        Assert.Equal(settled, settlement.m_winner);
        Assert.False(settlement.IsShown && !settlement.IsHiding);
    }

    // The local player's and the opponent's final scores; a result given at once instead (the match ended early), with
    // the opponent gone before it; what the popup then says beside the winner, and the winner it settles.
    [Theory]
    [InlineData(3, 1, null, "WINNER", "You 3 \u2013 1 Opponent", "+100 VLM", "a1")]
    [InlineData(1, 3, null, "WINNER", "You 1 \u2013 3 Opponent", "\u2212100 VLM", "b2")]
    [InlineData(2, 2, null, "NO WINNER", "You 2 \u2013 2 Opponent", "stakes returned", "null")]
    [InlineData(1, 0, MatchResult.Lose, "NO WINNER", "You 1 \u2013 0 Opponent", "stakes returned", "null")]
    public void The_result_says_who_won_both_scores_and_what_the_match_did_to_the_balance(
        int mine, int theirs, MatchResult? opponentGoneWith, string caption, string scores, string balance, string settled)
    {
        using var pair = Pairs.Players();
        var (a, ui) = Staged(pair, mine, theirs, "m-3");
        var popup = ui.popupResult!;
        var (local, opp) = (pair.Local(a)!, pair.Opp(a)!);
        a.Run(() =>
        {
            if (opponentGoneWith is { } result)
            {
                // Gone before the start: no winner is left to name, and nobody is paid.
                opp.SceneObject.DestroyNow();
                popup.Winer = local;
                popup.SetResult(result);
                return;
            }
            popup.Winer = mine < theirs ? opp : local;
            popup.SetResult(mine, theirs);
        });

        Assert.Equal((caption, scores, balance), (popup.m_LblCaption!.Text, popup.m_LblScores!.Text, popup.m_LblBalance!.Text));
        Assert.True(SpinUntil(() => { a.Host.Step(1f / 60); return a.Run(() => QXNWGameManager.I.MatchID) == null; }),
            "the settlement reply never came");
        Assert.Equal([new("gameId", "m-3"), new("winner", settled)], Assert.Single(_server.Requests).Form);
    }

    [Fact]
    public void Without_a_match_id_the_result_only_shows_itself()
    {
        var scene = new UiScene();
        var popup = scene.Run(() => scene.Ui.popupResult!);
        scene.Run(() =>
        {
            GameServerSettings.Install(scene.Host.Context, new GameServerSettings(_server.Address));
            // The match id is left unset, which is the condition under test. The server address is
            // valid, so an unwanted request would be recorded and fail the last assertion.
            QXNWGameManager.I.LocalPlayer = new QXTestPlayer();
            popup.SetResult(MatchResult.Win);
        });
        scene.Step(10);
        Assert.True(popup.IsShown);
        Assert.False(scene.Run(() => scene.Ui.m_popupTransferToken!.IsShown));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_settlement_that_fails_on_the_network_shows_the_reason_and_its_retry_sends_the_same_winner()
    {
        var scene = new UiScene();
        var settlement = scene.Run(() => scene.Ui.m_popupTransferToken!);
        // Nothing listens on the discard port: the request fails at the network level.
        scene.Run(() =>
        {
            GameServerSettings.Install(scene.Host.Context, new GameServerSettings("http://127.0.0.1:9/"));
            QXNWGameManager.I.MatchID = "m-2";
            settlement.EndGame("b2");
        });
        Assert.True(SpinUntil(() => { scene.Host.Step(1f / 60); return scene.Run(() => settlement.m_failedResulltPopup!.ActiveSelf); }));
        Assert.Equal(("Network error", false), (settlement.m_failedReasonText!.Text, settlement.m_checkingPopup!.ActiveSelf));

        scene.Run(() => GameServerSettings.Install(scene.Host.Context, new GameServerSettings(_server.Address)));
        scene.Run(() => settlement.m_failedResulltPopup!.FindChild("Retry")!.GetComponent<Button>()!.Click());
        Assert.True(SpinUntil(() => { scene.Host.Step(1f / 60); return scene.Run(() => QXNWGameManager.I.MatchID) == null; }));
        Assert.Equal([new("gameId", "m-2"), new("winner", "b2")], Assert.Single(_server.Requests, q => q.Target == "/endgame").Form);
    }

    // The master's match interface on the recording server, both players credited their points, in match matchId.
    private (GameClient Master, QXUIHandler Ui) Staged(TwoClients pair, int mine, int theirs, string matchId)
    {
        var a = pair.Master;
        var ui = a.Run(() =>
        {
            GameServerSettings.Install(a.Host.Context, new GameServerSettings(_server.Address));
            return MatchInterface.Build(a.Host.World, a.Caller);
        });
        pair.Credit(mine, theirs);
        pair.Run(200);
        a.Run(() => QXNWGameManager.I.MatchID = matchId);
        return (a, ui);
    }

    /// <summary>
    /// Polls for up to ten seconds and returns false when they run out. The short sleep leaves time
    /// for the network threads between frames.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(() => { Thread.Sleep(1); return condition(); }, 10_000);
}
