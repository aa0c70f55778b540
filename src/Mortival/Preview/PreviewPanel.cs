using Mortival.Cli.Demo;
using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Cli.Preview;

/// <summary>
/// The preview's status line under the game's HUD: the level, the wait before the match or the final score and
/// the wait for the next one, then the frame rate of the window (real time, averaged over a quarter second) with
/// the counts of zombies and particles. The text is rebuilt only when what it shows changes.
/// </summary>
internal sealed class PreviewPanel : Component
{
    public const string StatusName = "Preview status line";

    private readonly FrameRateMeter _meter = new();
    private (int Phase, int Score, int Seconds) _shown = (-1, -1, -1);
    private string _phase = "";
    private string _rate = "";

    public Label? Status { get; set; }
    public PreviewRoom? Room { get; set; }
    public string Level { get; set; } = "";

    protected override void OnFrame()
    {
        var changed = UpdatePhase();
        if (_meter.Tick(out var fps))
        {
            var stats = PreviewScene.Stats(World);
            _rate = FormattableString.Invariant($"{fps:0} fps   {stats.Zombies} zombies   {stats.Particles} particles");
            changed = true;
        }
        if (changed && Status != null)
            Status.Text = _rate.Length > 0 ? $"{_phase}   {_rate}" : _phase;
    }

    private bool UpdatePhase()
    {
        var clock = QXGameSyncManagerBase._i;
        var score = QXNWGameManager.I.LocalPlayer?.GetScore() ?? 0;
        var timer = QXNetWorkClassCaller.I?.m_nwRoomTimer;
        (int Phase, int Score, int Seconds) now;
        if (clock is { IsGameFinished: true })
            now = (3, score, (int)MathF.Ceiling(Room?.UntilRestart ?? 0f));
        else if (clock is { IsGameStarted: true })
            now = (2, 0, 0);
        else if (clock is { m_gameReady: true } && timer != null)
            now = (1, 0, (int)Math.Ceiling(Math.Max(0, QXGameSyncManagerBase.StartTimeStampOffset - timer.RoomTimestamp) / 1000.0));
        else
            now = (0, 0, 0);
        if (now == _shown)
            return false;
        _shown = now;
        _phase = now.Phase switch
        {
            3 => $"{Level}   Time up: {now.Score} {(now.Score == 1 ? "point" : "points")}   next match in {now.Seconds} s",
            2 => Level,
            1 => $"{Level}   Match starts in {now.Seconds} s",
            _ => $"{Level}   Joining the room...",
        };
        return true;
    }
}
