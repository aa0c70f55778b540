using System.Collections;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The lockstep match clock of the match scene. On every fixed step of the engine it decides whether a locked
/// step is due and, if so, hands the playing time (wall-clock seconds since the match start, never more than a
/// locked step behind the shared clock's) to every registered entity and then to the level. It starts the match when the room clock reaches <see cref="StartTimeStampOffset"/>
/// and finishes it at <see cref="GameConfig.GameTime"/>. <see cref="_i"/> is set at creation, cleared at destruction.
/// </summary>
public class QXGameSyncManagerBase : Component
{
    public const int StartTimeStampOffset = 5000;

    /// <summary>Seconds from the finish to the result.</summary>
    public const float ResultDelay = 2f;

    /// <summary>Longest further wait, in seconds, for kill calls still on their way when the result is due.</summary>
    public const float InFlightWait = 3f;
    public const float m_jitterTimeFactor = 0.001f;

    private static readonly ContextLocal<QXGameSyncManagerBase?> s_i = new();

    public readonly List<QXNetworkEntity> m_entities = new();
    public float m_lockedTimeStep = 0.02f;
    public float m_tsDeltaTime;
    public float m_gameStartTimer;
    public bool m_gameReady;
    public bool m_gameStarted;
    public float m_localGameTimer;
    public bool m_GameFinished;
    public float m_localSysStartTimer;
    public DateTime m_startInGame;
    public DateTime m_currTime;
    public ReadyState readyState;
    public readonly CountTimeOut timeOut = new();

    private Action? _onResumed;

    /// <summary>The current client's match clock, or null.</summary>
    public static QXGameSyncManagerBase? _i
    {
        get => s_i.Value;
        private set => s_i.Value = value;
    }

    public bool IsGameStarted => m_gameStarted;

    /// <summary>The outcome handed on when the match finished; null until then.</summary>
    public MatchOutcome? Outcome { get; private set; }
    public bool IsGameFinished => m_GameFinished;

    /// <summary>The playing time of the latest locked step, seconds; 0 until the first.</summary>
    public float PlayingTime { get; private set; }

    /// <summary>The current instance's locked step length, or 0 when there is none.</summary>
    public static float DeltaTime => _i?.m_lockedTimeStep ?? 0f;

    /// <summary>Called by the ready handshake on both clients once it is complete.</summary>
    public void ReadyToPlay()
    {
        m_gameReady = true;
        Log.Info("[QXGameSyncManagerBase] Ready to play");
    }

    public void AddEntity(QXNetworkEntity entity)
    {
        if (!m_entities.Contains(entity))
            m_entities.Add(entity);
    }

    public void RemoveEntity(QXNetworkEntity entity) => m_entities.Remove(entity);

    protected override void OnCreate() => _i = this;

    /// <summary>Asks the REST client to refresh the signed-in user's profile; runs before the first frame.</summary>
    protected override void OnStart() => ZEPHandler.Instance.UpdateUserInfo();

    protected override void OnEnable()
    {
        _onResumed ??= () => m_currTime = Context.Clock.Now;
        Context.Platform.Resumed += _onResumed;
    }

    protected override void OnDisable()
    {
        if (_onResumed != null)
            Context.Platform.Resumed -= _onResumed;
    }

    protected override void OnDestroy()
    {
        if (_i == this)
            _i = null;
        // An opponent who left during the match was kept for its result; the next scene's opponent is another.
        var gm = QXNWGameManager.I;
        if (gm.OppPlayer != null && !gm.OppPlayer.IsAlive())
            gm.OppPlayer = null;
    }

    /// <summary>One engine fixed step: at most one locked step (see the class summary).</summary>
    protected override void OnFixedStep()
    {
        timeOut.Update(DeltaTime);
        if (!m_gameReady)
            return;
        if (!m_gameStarted)
        {
            if (RoomTimestamp() >= StartTimeStampOffset)
                StartGame();
            return;
        }
        if (m_GameFinished)
            return;

        m_currTime = Context.Clock.Now;
        var elapsed = (m_currTime - m_startInGame).TotalSeconds;
        m_tsDeltaTime += Time.DeltaTime;
        if (m_tsDeltaTime < m_lockedTimeStep - m_jitterTimeFactor)
            return;

        m_localGameTimer += DeltaTime;
        var playingTime = (float)Math.Abs(elapsed);
        // A device clock that lost time against the shared one (frames that came late and counted short) would
        // leave this client playing on after the other has finished: its playing time catches up.
        if (SharedPlayingTime() is { } shared && shared - playingTime > m_lockedTimeStep)
        {
            Log.Info($"[QXGameSyncManagerBase] Playing time {playingTime:F3} s catches up to the shared clock's {shared:F3} s");
            m_startInGame = m_currTime - TimeSpan.FromSeconds(shared);
            playingTime = shared;
        }
        PlayingTime = playingTime;
        QXNetWorkClassCaller.I?.m_uiHandler?.popupHud?.countTime?.UpdateTimer(playingTime);
        m_tsDeltaTime = 0;
        for (var i = 0; i < m_entities.Count; i++)
            m_entities[i].OnUpdate(playingTime, DeltaTime);
        QXLevel.I?.OnUpdate(playingTime, DeltaTime);
        if (playingTime >= GameConfig.GameTime)
            StartRoutine(FinishGame());
    }

    /// <summary>Starts the match; called by the clock itself. A second call is ignored.</summary>
    public void StartGame()
    {
        if (m_gameStarted)
            return;
        timeOut.StopCounting();
        m_gameStarted = true;
        m_tsDeltaTime = 0;
        m_localGameTimer = 0;
        m_localSysStartTimer = (float)Time.TimeSinceStart;
        // The start step comes on this client's own fixed-step grid, up to a step after the room clock reached the
        // start; counting from the start moment itself gives both clients the same playing time at the same
        // moment of the shared clock, whatever the phase of their steps.
        m_currTime = Context.Clock.Now;
        var late = Math.Max(0, PreciseRoomTimestamp() - StartTimeStampOffset);
        m_startInGame = m_currTime - TimeSpan.FromMilliseconds(late);
        Log.Info("[QXGameSyncManagerBase] Start game");
        SoundManager.Instance?.PlayAudio(SoundType.BGMatch, true);
        if (QXNetWorkClassCaller.I?.m_uiHandler is { } ui)
        {
            ui.StartGame();
            ui.popupReady?.Hide();
            ui.popupMenu?.Hide();
            ui.popupHud?.Show();
            ui.ActiveControl();
        }
        ZEPStorage.Instance.RemoveMatchPending(QXNWGameManager.I.MatchID, true);
        SoundManager.Instance?.PlayOneShot(SoundType.StartSound);
    }

    /// <summary>Finishes the match: <see cref="ResultDelay"/> seconds after it is started, and once the kill calls
    /// still on their way have landed (<see cref="KillsSettled"/>) or <see cref="InFlightWait"/> more seconds have
    /// passed, reads the points this client credited both players and hands on the outcome they give
    /// (<see cref="MatchOutcome.FromScores"/>).</summary>
    public IEnumerator FinishGame()
    {
        m_GameFinished = true;
        Log.Info("[QXGameSyncManagerBase] Finish game");
        var gm = QXNWGameManager.I;
        // Behind every kill call this client sent: once it is back, and the opponent's has come, no kill call
        // of either is still on its way.
        gm.LocalPlayer?.SendFinished();
        yield return Wait.Seconds(ResultDelay);
        if (!KillsSettled())
        {
            Log.Info("[QXGameSyncManagerBase] Waiting for kill calls on their way");
            var until = Time.TimeSinceStart + InFlightWait;
            yield return Wait.Until(() => KillsSettled() || Time.TimeSinceStart >= until);
            if (!KillsSettled())
                Log.Warning("[QXGameSyncManagerBase] Kill calls still on their way at the result; read without them.");
        }
        HandOn(MatchOutcome.FromScores(gm.LocalPlayer?.GetScore() ?? 0, gm.OppPlayer?.GetScore() ?? 0), byScores: true);
    }

    /// <summary>Finishes at once with <paramref name="result"/>.</summary>
    public void FinishGame(MatchResult result)
    {
        m_GameFinished = true;
        Log.Info($"[QXGameSyncManagerBase] Finish game: {result}");
        HandOn(MatchOutcome.FromResult(result), byScores: false);
    }

    // The result step: the outcome is kept and logged, and the result popup shows its winner and result, derived
    // again from the scores when the match ran to its end, and settles the wager.
    private void HandOn(MatchOutcome outcome, bool byScores)
    {
        Outcome = outcome;
        Log.Info($"[QXGameSyncManagerBase] Result {outcome}");
        if (QXNetWorkClassCaller.I?.m_uiHandler?.popupResult is not { } popup)
            return;
        if (outcome.Winner != null)
            popup.Winer = outcome.Winner;
        if (byScores)
            popup.SetResult(outcome.PlayerScore, outcome.OpponentScore);
        else
            popup.SetResult(outcome.Result);
    }

    /// <summary>True when no kill call of this match can still change a score here: the local player's finish
    /// call is back from the room and the opponent's has arrived (or he is gone), and no slot this client
    /// claimed or decided still waits for its decision.</summary>
    public bool KillsSettled()
    {
        var gm = QXNWGameManager.I;
        if (gm.LocalPlayer is { } local && local.IsAlive() && !local.HasFinished)
            return false;
        if (gm.OppPlayer is { } opp && opp.IsAlive() && !opp.IsDisconnect && opp.PPlayer is { IsInactive: false } && !opp.HasFinished)
            return false;
        return QXLevel.I?.m_spawnList.All(s => !s.IsAlive() || !s.m_death || s.IsEnded) ?? true;
    }

    // The playing time the shared clock gives now; null without one (outside a room, or not yet synchronised
    // after a reconnect).
    private float? SharedPlayingTime()
    {
        var net = NetworkService.Of(Context);
        if (QXNetWorkClassCaller.I?.m_nwRoomTimer is not { } timer || net.PreciseServerTimestamp == 0 || !net.InRoom)
            return null;
        return (float)((timer.PreciseRoomTimestamp - StartTimeStampOffset) / 1000.0);
    }

    private static int RoomTimestamp() => QXNetWorkClassCaller.I?.m_nwRoomTimer?.RoomTimestamp ?? 0;

    private static double PreciseRoomTimestamp() => QXNetWorkClassCaller.I?.m_nwRoomTimer?.PreciseRoomTimestamp ?? 0;
}
