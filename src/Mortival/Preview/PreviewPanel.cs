using Mortival.Cli.Demo;
using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Cli.Preview;

/// <summary>
/// The preview's stand-in for the match HUD: the level, the player's score and the match time left (or the
/// countdown to the start, or the final score and the wait for the next match), and beneath it the frame rate of
/// the window (real time, averaged over a quarter second) with the counts of zombies and particles. A text is
/// rebuilt only when what it shows changes.
/// </summary>
internal sealed class PreviewPanel : Component
{
    private readonly FrameRateMeter _meter = new();
    private (int Phase, int Score, int Seconds) _shown = (-1, -1, -1);

    public Label? Score { get; set; }
    public Label? FrameRate { get; set; }
    public PreviewRoom? Room { get; set; }
    public string Level { get; set; } = "";

    protected override void OnFrame()
    {
        UpdateScore();
        UpdateFrameRate();
    }

    private void UpdateScore()
    {
        if (Score == null)
            return;
        var clock = QXGameSyncManagerBase._i;
        var score = QXNWGameManager.I.LocalPlayer?.GetScore() ?? 0;
        var timer = QXNetWorkClassCaller.I?.m_nwRoomTimer;
        (int Phase, int Score, int Seconds) now;
        if (clock is { IsGameFinished: true })
            now = (3, score, (int)MathF.Ceiling(Room?.UntilRestart ?? 0f));
        else if (clock is { IsGameStarted: true })
        {
            var playing = Math.Abs((clock.m_currTime - clock.m_startInGame).TotalSeconds);
            now = (2, score, (int)Math.Ceiling(Math.Max(0, GameConfig.GameTime - playing)));
        }
        else if (clock is { m_gameReady: true } && timer != null)
            now = (1, score, (int)Math.Ceiling(Math.Max(0, QXGameSyncManagerBase.StartTimeStampOffset - timer.RoomTimestamp) / 1000.0));
        else
            now = (0, score, 0);
        if (now == _shown)
            return;
        _shown = now;
        Score.Text = now.Phase switch
        {
            3 => $"{Level}   Time up: {now.Score} {(now.Score == 1 ? "point" : "points")}   next match in {now.Seconds} s",
            2 => $"{Level}   Score {now.Score}   {now.Seconds / 60}:{now.Seconds % 60:00} left",
            1 => $"{Level}   Match starts in {now.Seconds} s",
            _ => $"{Level}   Joining the room...",
        };
    }

    private void UpdateFrameRate()
    {
        if (!_meter.Tick(out var fps) || FrameRate == null)
            return;
        var stats = PreviewScene.Stats(World);
        FrameRate.Text = FormattableString.Invariant($"{fps:0} fps   {stats.Zombies} zombies   {stats.Particles} particles");
    }
}
