using System.Diagnostics;
using Mortival.Engine;
using Mortival.Game;
using Mortival.Realtime;
using Mortival.Realtime.Transports;

namespace Mortival.Cli.Bot;

/// <summary>
/// One headless game client on its own <see cref="HeadlessHost"/>, running the game's real scenes and driven only
/// through the host's input: pointer taps on the real buttons and fields, typed text, the movement keys. It signs up
/// (or logs in when the name is taken), asks the faucet when the balance does not cover the stake, presses Play,
/// creates a room when none is open, presses Ready, plays with <see cref="BotAim"/>, waits for the settlement and
/// continues, until it has played its matches. What it sees of each match goes to <see cref="Reports"/>.
/// <see cref="Frame"/> is called by one scheduler thread at a time.
/// </summary>
internal sealed class BotClient : IDisposable
{
    // Real seconds a click's popup is given to open before the next look at the screen.
    private const double ClickPause = 0.3;
    // How long a room search or a lonely room is given before the bot leaves and tries again.
    private const double SearchLimitMin = 8, SearchLimitMax = 16;
    // How long a bot there for people waits in its own room before it looks for a person's room once more (a room
    // a person opened while both rooms were new would otherwise wait beside its own).
    private const double OwnRoomLimit = 30;
    // The pause of a bot there for people before each step back to its room after a match.
    private const double PromptPause = 0.1;
    /// <summary>How long the result waits for the game server's answer to the settlement, in seconds.</summary>
    public const double SettleLimit = 30;
    private const double AcceptanceAllowance = 1.5;
    // Past this long on one screen outside a match, with nothing the bot can press to get on, it gives up the way a
    // person would close the window: a client held behind a popup with no way out.
    private const double StuckLimit = 120;

    private readonly HeadlessHost _host;
    private readonly RealtimeClient _realtime;
    private readonly Random _random;
    private readonly BotAim _aim;
    private readonly string _account;
    private readonly string _password;
    private readonly int? _matches;
    private readonly bool _peopleOnly;
    private int _roomsOpened;
    private readonly Func<(string ServerUrl, RelayAddress Relay)>? _where;
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2? _certificate;
    private string _serverUrl;
    private readonly Action<MatchReport> _report;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ManualClock? _deviceClock;
    private readonly int _clockRate;
    private double _lastFrame;
    private double _busyUntil;
    private double _searchStarted = -1;
    private double _searchLimit;
    private double _resultShownAt = -1;
    private bool _signUpTried;
    private bool _typed;
    private string? _matchId;
    private double _startedAtMs = -1;
    private double _playingFromMs;
    private bool _reported;
    private int _keysX, _keysY;
    private volatile bool _windingDown;
    private bool _leavingForGood;
    private readonly Queue<Action> _keystrokes = new();
    // Chaos: the way this bot goes wrong (null: it plays straight), the match it last went wrong in, when the
    // mid-match misbehaviour is due and until when its network is gone.
    private readonly BotChaos? _chaos;
    private readonly Action<ChaosEvent> _misbehaved;
    private int _misbehavedIn = -1;
    private int _misbehaviours;
    private double _chaosAt;
    private double _offlineUntil = -1;
    private bool _leaving;
    private double _readySince = -1;
    private bool _detoured;
    private string _screen = "";
    private double _screenSince;
    private bool _outOfRoom;
    private UdpClientTransport? _transport;
    private readonly BotDrag? _drag;

    public BotClient(int index, BotOptions options, string assetsPath, ILogSink log, Action<MatchReport> report,
        Action<ChaosEvent>? misbehaved = null)
    {
        Index = index;
        var seeds = BotSeeds.Of(options.Seed, options.Shape.Seed, index);
        _random = new Random(seeds.Aim);
        _aim = new BotAim(_random, options.Skill ?? throw new ArgumentException("The bots' skill is not set.", nameof(options)));
        _peopleOnly = options.PeopleOnly;
        _account = $"{options.NamePrefix}-{index}";
        _password = options.Password;
        _matches = options.Matches;
        _report = report;
        _chaos = options.Chaos > 0 ? BotChaos.Of(options.Seed, options.Count, options.Chaos, index) : null;
        _misbehaved = misbehaved ?? (_ => { });
        // Every second bot plays in the drag mode, the others with the joystick and the shoot button.
        _drag = index % 2 == 1 ? new BotDrag(_random) : null;
        _where = options.Where;
        _certificate = options.ServerCertificate;
        _serverUrl = options.ServerUrl;
        _realtime = new RealtimeClient(Link(() => _where?.Invoke().Relay ?? options.Relay, options.Shape, seeds.Link, cuttable: _chaos != null,
            t => _transport = t));
        // Carried into every room it enters, so the others there know what it is.
        if (options.Kind != 0)
            _realtime.LocalPlayer.SetProperties(new Dictionary<string, object?>(StringComparer.Ordinal) { [PlayerKind.Key] = options.Kind });
        _clockRate = options.ClockRate;
        _deviceClock = _clockRate == 1 ? null : new ManualClock();
        _host = new HeadlessHost(seed: seeds.Host, log: new NamedLog(log, _account), clock: _deviceClock);
        _host.RethrowErrors = false;
        _host.Run(() =>
        {
            _host.Context.AssetsPath = assetsPath;
            var screen = _host.Context.Service<Screen>();
            (screen.Width, screen.Height) = (1280, 720);
            GameServerSettings.Install(_host.Context, new GameServerSettings(options.ServerUrl, serverCertificate: options.ServerCertificate));
            // The joystick mode: the crosshair moves with the movement keys and shoots with the shoot button; the
            // drag mode: the crosshair follows a dragging finger, and a tap away from it shoots.
            GameConfig.JoystickControl = _drag == null;
            NetworkService.Of(_host.Context).Attach(_realtime);
            MatchTemplates.Register(_host.World, GameAssets.TryRig);
            IngameScene.Register(_host.World);
            LoginScene.Register(_host.World);
            _host.World.LoadScene(LoginScene.Name);
        });
    }

    /// <summary>
    /// The transports of a bot's connections to <paramref name="relay"/>, each through its own shaped link (of
    /// <paramref name="shape"/>, seeded from <paramref name="linkSeed"/> and the connection's number), handed to
    /// <paramref name="made"/> as they are made. Manual mode: a transport runs only when the client's frame polls
    /// it, so a thousand clients need no thousand network threads.
    /// </summary>
    internal static Func<IClientTransport> Link(Func<RelayAddress> relayNow, LinkShape shape, int linkSeed, bool cuttable,
        Action<UdpClientTransport> made)
    {
        var connections = 0;
        return () =>
        {
            var relay = relayNow();
            var connection = shape with { Seed = BotSeeds.Connection(linkSeed, connections++) };
            var transport = new UdpClientTransport(relay.Host, relay.Port, manualMode: true,
                shape: connection.IsNone ? null : connection, cuttable: cuttable);
            made(transport);
            return transport;
        };
    }

    public int Index { get; }

    /// <summary>The account this client plays as.</summary>
    public string Account => _account;

    /// <summary>True once this client got past the login (its account exists on the game server).</summary>
    public bool SignedIn { get; private set; }

    /// <summary>Matches this client has seen to their result.</summary>
    public int MatchesPlayed { get; private set; }

    /// <summary>True once it has played its matches and left.</summary>
    public bool Done { get; private set; }

    /// <summary>The last frame's time (ms) and the last clock round trip to the relay (ms), read by the scheduler.</summary>
    public double LastRoundTripMs => _realtime.RoundTripMs;

    public bool InMatch { get; private set; }

    /// <summary>Times this client came back into its match after losing its link mid-match.</summary>
    public int Rejoined { get; private set; }

    /// <summary>True once this client gave up on a screen it could not leave (see <see cref="StuckLimit"/>).</summary>
    public bool Stuck { get; private set; }

    /// <summary>True once this client vanished mid-match (its link dropped without a word): it plays no more.</summary>
    public bool Vanished { get; private set; }

    /// <summary>True once a match of this client has started (whether or not it was played out).</summary>
    public bool ReachedMatch { get; private set; }

    /// <summary>Set by the run when its time is up: the match under way is played out, no new one started.</summary>
    public bool StopAfterMatch { get; set; }

    /// <summary>
    /// Stops the client soon, from any thread: a match under way (started, its result not yet reported) is played
    /// out and reported first; otherwise the client leaves at once, by the exit, so that a match registered but
    /// not started is reported without a winner.
    /// </summary>
    public void WindDown() => _windingDown = true;

    /// <summary>Matches this client still holds as pending (registered or accepted, not yet settled). Call between frames.</summary>
    public int PendingRecords => _host.Run(() => ZEPStorage.Instance.m_saveData.m_pendingMatchs.Count);

    /// <summary>Runs one frame of the client with the real time since its last frame, then looks at its screen.</summary>
    public void Frame()
    {
        if (Vanished || Stuck)
            return;
        var now = _clock.Elapsed.TotalSeconds;
        var dt = (float)Math.Clamp(now - _lastFrame, 0.001, 0.1);
        _lastFrame = now;
        _deviceClock?.Advance(dt * (double)_clockRate);
        _host.Step(dt);
        foreach (var error in _host.World.TakeErrors())
            _host.Context.LogSink.Write(LogLevel.Error, $"{error.Where}: {error.Exception}");
        if (!Done)
            _host.Run(() =>
            {
                Moved();
                Look(now, dt);
            });
    }

    // The servers moved (another window took them over): requests go to the new game server; a client waiting
    // for an opponent leaves for the new relay, a match set up or under way plays out where it is.
    private void Moved()
    {
        if (_where?.Invoke().ServerUrl is not { } url || url == _serverUrl || _startedAtMs >= 0)
            return;
        var ui = QXNetWorkClassCaller.I?.m_uiHandler;
        var net = NetworkService.Of(_host.Context);
        if (ui is { popupReady.IsShown: true } or { m_popupSettingToken.IsShown: true } || net.InRoom && net.PlayerList.Count > 1)
            return;
        _serverUrl = url;
        GameServerSettings.Install(_host.Context, new GameServerSettings(url, serverCertificate: _certificate));
        if (net.IsConnected)
        {
            if (ui != null)
                ui.OnExitButtonClicked();
            else
                net.Disconnect();
        }
    }

    /// <summary>What the client shows now, for the run's last words about a client that did not finish. Call
    /// between frames.</summary>
    public string Describe() => _host.Run(() =>
    {
        var net = NetworkService.Of(_host.Context);
        var shown = _host.World.FindAllActive<BasePopup>().Where(p => p.IsShown).Select(p => p.SceneObject.Name);
        return $"{_account}: scene {_host.World.ActiveScene}, {MatchesPlayed} played, connected {net.IsConnectedAndReady}, "
            + $"in room {net.InRoom}, showing [{string.Join(", ", shown)}]";
    });

    // ---- what the bot sees and does ----------------------------------------------------------------------------

    private void Look(double now, float dt)
    {
        var world = _host.World;
        Outage(now);
        // Typing: one step a frame, as the field takes the focus at the tap and the characters after it.
        if (_keystrokes.TryDequeue(out var keystroke))
        {
            keystroke();
            return;
        }
        if (QXGameSyncManagerBase._i is not { IsGameStarted: true, IsGameFinished: false } && GaveUp(now))
            return;
        if (world.ActiveScene == LoginScene.Name)
        {
            if (_windingDown)
                Finish();
            else if (now >= _busyUntil)
                LogIn(now);
            return;
        }
        if (world.ActiveScene != IngameScene.Name || QXNetWorkClassCaller.I?.m_uiHandler is not { } ui)
            return;
        SignedIn = true;
        var sync = QXGameSyncManagerBase._i;
        InMatch = sync is { IsGameStarted: true, IsGameFinished: false };
        if (InMatch)
        {
            ReachedMatch = true;
            _screenSince = now;
            if (_leaving)
            {
                // The exit door was pressed: confirm (or press it again, should the press have been lost).
                if (now >= _busyUntil)
                {
                    if (ui.popupNotify is { IsShown: true } confirm)
                        Click(confirm.yesButton, now, 1);
                    else
                        Click(ui.popupHud?.btnExit, now, 0.5);
                }
                return;
            }
            if (_startedAtMs < 0)
            {
                _startedAtMs = Stopwatch.GetElapsedTime(0).TotalMilliseconds;
                _matchId = QXNWGameManager.I.MatchID;
                _searchStarted = -1;
                _chaosAt = now + (_chaos?.MidMatchMoment() ?? 0);
                _outOfRoom = false;
            }
            CountRejoin();
            if (now >= _chaosAt && Planned is Misbehaviour.ExitMidMatch or Misbehaviour.LinkDropped or Misbehaviour.NetworkLostMidMatch)
            {
                MisbehaveMidMatch(ui, now);
                return;
            }
            // The shared-clock moment this client's playing time counts from, as its clock reads it now (a device
            // clock run ahead counted back at its rate): the last one of the match stands, so a playing time that
            // fell behind during the match shows too.
            var net = NetworkService.Of(_host.Context);
            if (net.PreciseServerTimestamp != 0)
                _playingFromMs = net.PreciseServerTimestamp - (_host.Context.Clock.Now - sync!.m_startInGame).TotalMilliseconds / _clockRate;
            Play(ui, dt);
            return;
        }
        _leaving = false;
        Keys(0, 0);
        _drag?.Release();
        if (ui.popupReady is not { IsShown: true })
            _readySince = -1;
        else if (_readySince < 0)
            _readySince = now;
        if (_windingDown)
        {
            StopAfterMatch = true;
            // Off the menu (searching, in a room, at the result) with no match to play out.
            if (_startedAtMs < 0 && ui.m_quickMatchButton is not { ActiveInHierarchy: true })
            {
                // Its operator stops it, no press: the exit every close button leads to, then the menu finishes it.
                if (!_leavingForGood)
                    ui.OnExitButtonClicked();
                _leavingForGood = true;
                return;
            }
        }
        if (now < _busyUntil)
            return;
        if (ui.popupResult is { IsShown: true } result)
        {
            AfterResult(ui, result, now);
            return;
        }
        if (ui.popupNotify is { IsShown: true } notify)
        {
            Click(notify.yesButton, now);
        }
        else if (ui.m_popupCheckBalance is { IsShown: true } balance)
        {
            if (balance.m_failedResulltPopup is { ActiveSelf: true } failed)
            {
                // Not enough to stake: the faucet, then Play again.
                if (balance.m_reason == FAILED.NOT_ENOUGH_COIN)
                    Click(QXHelper.FindChildRecursive(failed, "Get VLM"), now, 1.5);
                else
                    Click(balance.m_BtnClose, now);
                Click(balance.m_BtnClose, now, 0.5);
            }
        }
        else if (ui.m_popupSettingToken is { IsShown: true } setup && setup.m_failedResulltPopup is { ActiveSelf: true } setupFailed)
        {
            Click(QXHelper.FindChildRecursive(setupFailed, "Leave"), now);
        }
        else if (ui.popupReady is { IsShown: true } && MisbehaveBeforeStart(ui, now))
        {
        }
        else if (ui.popupReady is { IsShown: true } ready && ready.m_BtnReady is { } readyButton && readyButton.SceneObject.ActiveInHierarchy
                 && readyButton.IsInteractable)
        {
            Click(readyButton, now, Between(0.3, 1.2));
        }
        else if (_peopleOnly && SearchFailed(ui))
        {
            // No person's room open: its own at once, where the next person who presses Play finds it (its operator
            // opens it, not waiting for the no-room popup a person is shown).
            ui.Retry();
            _busyUntil = now + ClickPause;
        }
        else if (ui.popupNotFound is { IsShown: true } notFound)
        {
            // Either open a room, or look again a little later: two bots that both open rooms would wait forever.
            // A bot that means to leave before its opponent accepts opens the room: only the room's player1 can.
            if (_peopleOnly || Planned == Misbehaviour.LeftBeforeAcceptance || _random.NextDouble() < 0.5)
                Click(notFound.m_BtnRetry, now);
            else
                Click(notFound.m_BtnClose, now, Between(0.5, 2));
        }
        else if (Message(ui) is { } message)
        {
            Click(message.m_BtnClose, now);
        }
        else if (ui.popupMenu is { IsShown: true } menu && ui.m_quickMatchButton is { ActiveInHierarchy: true })
        {
            if (StopAfterMatch || _matches is { } m && MatchesPlayed >= m)
            {
                Finish();
                return;
            }
            _searchStarted = now;
            _searchLimit = _peopleOnly ? OwnRoomLimit : Between(SearchLimitMin, SearchLimitMax);
            // A room of its own after each match, while its last opponent may still sit in the last one.
            if (_peopleOnly)
                QXNetworkManagerBase.RoomNameSuffix = "#" + ++_roomsOpened;
            Click(menu.m_BtnQuickMatch, now, _peopleOnly ? PromptPause : Between(0.3, 1.0));
        }
        else if (_searchStarted >= 0 && now - _searchStarted > _searchLimit && ui.popupReady is not { IsShown: true }
                 && ui.m_popupSettingToken is not { IsShown: true })
        {
            // Nobody came: leave (the waiting notice's close, else the exit button) and try again.
            if (ui.popupConnecting is { IsShown: true } connecting)
                Click(connecting.m_BtnClose, now);
            else
                Click(ui.popupHud?.btnExit, now);
            _searchStarted = now;
        }
    }

    private void LogIn(double now)
    {
        if (_host.World.FindActive<ZEPLoginHandler>() is not { } login || login.m_waitingCanvas is { ActiveSelf: true })
            return;
        var panel = !_signUpTried ? login.m_signUpCanvas : login.m_loginCanvas;
        if (panel is not { IsShown: true })
        {
            if (!_signUpTried)
                Click(QXHelper.FindChildRecursive(login.m_deeplinkCanvas!.SceneObject, "Sign up here"), now);
            else if (login.m_signUpCanvas is { IsShown: true } signUp)
                Click(QXHelper.FindChildRecursive(signUp.SceneObject, "Switch"), now);
            else
                Click(QXHelper.FindChildRecursive(login.m_deeplinkCanvas!.SceneObject, "Log in here"), now);
            _typed = false;
            return;
        }
        if (!_typed)
        {
            Type(panel.m_userNameTextField, _account);
            Type(panel.m_passwordTextField, _password);
            if (panel.m_passwordConfirmTextField is { } confirm && !_signUpTried)
                Type(confirm, _password);
            _typed = true;
            _busyUntil = now + ClickPause;
            return;
        }
        Click(panel.m_okButton, now, 1.0);
        // A sign-up refused (the name is taken by an earlier run) leaves the scene where it is: log in instead.
        _signUpTried = true;
        _typed = false;
    }

    private void Play(QXUIHandler ui, float dt)
    {
        if (QXNWGameManager.I.LocalPlayer is not { } player || Camera.Main is not { } camera || QXLevel.I is not { } level)
            return;
        var crosshair = player.Transform.Position;
        var (x, y, shoot) = _aim.Step(dt, crosshair, camera, level);
        if (_drag != null)
        {
            _drag.Step(x, y, shoot, dt, crosshair, camera);
            return;
        }
        Keys(x, y);
        if (shoot && ui.GetShootButton() is { } button)
            Tap(button.SceneObject);
    }

    // ---- chaos ------------------------------------------------------------------------------------------------

    /// <summary>The misbehaviour still due in this match, or null.</summary>
    private Misbehaviour? Planned => _chaos != null && _misbehavedIn != MatchesPlayed ? _chaos.In(_misbehaviours) : null;

    private void Misbehaved(Misbehaviour kind, string? matchId)
    {
        _detoured = false;
        _misbehavedIn = MatchesPlayed;
        _misbehaviours++;
        _misbehaved(new ChaosEvent(Index, kind, matchId));
    }

    private void MisbehaveMidMatch(QXUIHandler ui, double now)
    {
        var kind = Planned!.Value;
        Misbehaved(kind, _matchId);
        switch (kind)
        {
            case Misbehaviour.ExitMidMatch:
                // Left: the match counts as this bot's, seen to no result.
                Keys(0, 0);
                _drag?.Release();
                Click(ui.popupHud?.btnExit, now, 0.2);
                _leaving = true;
                EndMatch();
                break;
            case Misbehaviour.LinkDropped:
                // The window died: the socket goes without a word and this client is never stepped again.
                EndMatch();
                _transport?.Drop();
                Vanished = true;
                Done = true;
                InMatch = false;
                break;
            case Misbehaviour.NetworkLostMidMatch:
                _offlineUntil = now + _chaos!.Outage();
                break;
        }
    }

    /// <summary>The misbehaviours of a full room before the start; true when one was done now.</summary>
    private bool MisbehaveBeforeStart(QXUIHandler ui, double now)
    {
        var ready = ui.popupReady!;
        var master = NetworkService.Of(_host.Context).IsMasterClient;
        // Player2's ready popup opens once it accepted; player1's at the registration, and player2's acceptance
        // (a round trip to the game server on its side) is taken to have come a moment later.
        var accepted = !master || now - _readySince > AcceptanceAllowance;
        var matchId = QXNWGameManager.I.MatchID;
        switch (Planned)
        {
            case Misbehaviour.NetworkLostBeforeStart:
                Misbehaved(Misbehaviour.NetworkLostBeforeStart, matchId);
                _offlineUntil = now + _chaos!.Outage();
                return true;
            case Misbehaviour.ReadyClosed when accepted:
                Misbehaved(Misbehaviour.ReadyClosed, matchId);
                Click(ready.m_BtnClose, now);
                return true;
            // Only player1 can leave a registered match before its acceptance, and only at the registration: its
            // ready popup opens then, and player2 accepts at once (on a fast link the acceptance may come first).
            case Misbehaviour.LeftBeforeAcceptance when master && matchId != null && !accepted:
                Misbehaved(Misbehaviour.LeftBeforeAcceptance, matchId);
                Click(ready.m_BtnClose, now);
                return true;
            // As player2 (already accepted) the bot leaves this room once, by the ready popup's close, and opens the
            // next room itself; a second time it plays the match.
            case Misbehaviour.LeftBeforeAcceptance when !master && !_detoured:
                _detoured = true;
                _misbehaved(new ChaosEvent(Index, Misbehaviour.ReadyClosed, matchId));
                Click(ready.m_BtnClose, now);
                return true;
            default:
                return false;
        }
    }

    // Held on one screen outside a match for too long (the same scene and popups, the login scene's too): gives up,
    // the client closed.
    private bool GaveUp(double now)
    {
        var screen = _host.World.ActiveScene + ": "
            + string.Join(",", _host.World.FindAllActive<BasePopup>().Where(p => p.IsShown).Select(p => p.SceneObject.Name));
        if (screen != _screen)
        {
            (_screen, _screenSince) = (screen, now);
            return false;
        }
        if (now - _screenSince < StuckLimit)
            return false;
        _host.Context.LogSink.Write(LogLevel.Warning, $"held for {StuckLimit:0} s on [{screen}]: closed");
        Stuck = true;
        Done = true;
        InMatch = false;
        NetworkService.Of(_host.Context).Disconnect();
        return true;
    }

    // Down or back: the device's network and the link to the relay both.
    private void Outage(double now)
    {
        if (_offlineUntil < 0)
            return;
        var offline = now < _offlineUntil;
        _host.Context.Platform.ForceOffline = offline;
        if (_transport?.Shaper is { } shaper)
            shaper.Offline = offline;
        if (!offline)
            _offlineUntil = -1;
    }

    // Out of the room mid-match and back in it: a rejoin.
    private void CountRejoin()
    {
        var inRoom = NetworkService.Of(_host.Context).InRoom;
        if (!inRoom)
        {
            _outOfRoom = true;
        }
        else if (_outOfRoom)
        {
            _outOfRoom = false;
            Rejoined++;
        }
    }

    // A match this bot left: counted as played, with no report of its own.
    private void EndMatch()
    {
        MatchesPlayed++;
        _startedAtMs = -1;
        _matchId = null;
        _aim.Reset();
    }

    private void AfterResult(QXUIHandler ui, PopupResult result, double now)
    {
        if (_resultShownAt < 0)
            _resultShownAt = now;
        var transfer = ui.m_popupTransferToken;
        var settled = transfer is not { IsShown: true } && QXNWGameManager.I.MatchID == null;
        if (!settled && transfer is { IsShown: true, m_failedResulltPopup.ActiveSelf: true } failing && now - _resultShownAt < SettleLimit)
        {
            Click(QXHelper.FindChildRecursive(failing.m_failedResulltPopup!, "Retry"), now, 1);
            return;
        }
        if (!settled && now - _resultShownAt < SettleLimit)
            return;
        if (!_reported && QXGameSyncManagerBase._i?.Outcome is { } outcome && _matchId != null)
        {
            _reported = true;
            MatchesPlayed++;
            _report(new MatchReport(_matchId, _account, ZEPVelmorWalletUser.m_id ?? "", outcome.PlayerScore, outcome.OpponentScore,
                outcome.WinnerID, settled, _playingFromMs));
        }
        _resultShownAt = -1;
        _startedAtMs = -1;
        _matchId = null;
        _reported = false;
        _aim.Reset();
        Click(result.m_BtnClose, now, _peopleOnly ? PromptPause : Between(0.5, 1.5));
    }

    // The random join this client sent found no room: it is connected, in no room, and still looking.
    private bool SearchFailed(QXUIHandler ui)
    {
        var net = NetworkService.Of(_host.Context);
        return QXNetWorkClassCaller.I?.m_nwManager is { m_cState: CONNECT_STATE.FINDING_ROOM, isQuickMatchClick: true }
            && net.IsConnectedAndReady && !net.InRoom && ui.popupConnecting is { IsShown: true };
    }

    private static BasePopup? Message(QXUIHandler ui) =>
        new BasePopup?[] { ui.popupDisconnected, ui.popupOppLeftRoom, ui.popupNetworkError, ui.popupMessage }
            .FirstOrDefault(p => p is { IsShown: true });

    private void Finish()
    {
        Done = true;
        NetworkService.Of(_host.Context).Disconnect();
    }

    // ---- the fingers -------------------------------------------------------------------------------------------

    private void Click(Component? target, double now, double pause = ClickPause) => Click(target?.SceneObject, now, pause);

    private void Click(SceneObject? target, double now, double pause = ClickPause)
    {
        if (target is not { ActiveInHierarchy: true })
            return;
        Tap(target);
        _busyUntil = now + pause;
    }

    private static void Tap(SceneObject target)
    {
        if (target.GetComponent<RectTransform>() is { } rect)
            Input.Current.QueueTap(rect.GetScreenRect().Center);
    }

    private void Type(TextInput? field, string text)
    {
        if (field == null)
            return;
        _keystrokes.Enqueue(() => Tap(field.SceneObject));
        _keystrokes.Enqueue(() => Input.Current.QueueText(text));
    }

    private void Keys(int x, int y)
    {
        if (x == _keysX && y == _keysY)
            return;
        var input = Input.Current;
        input.SetKey(Key.D, x > 0);
        input.SetKey(Key.A, x < 0);
        input.SetKey(Key.W, y > 0);
        input.SetKey(Key.S, y < 0);
        (_keysX, _keysY) = (x, y);
    }

    private double Between(double min, double max) => min + _random.NextDouble() * (max - min);

    public void Dispose() => _realtime.Dispose();

    // A client's log lines, each led by its account: a run's clients all write to one log.
    private sealed class NamedLog(ILogSink log, string account) : ILogSink
    {
        public void Write(LogLevel level, string message) =>
            log.Write(level, $"[bot {account}] {message}");
    }
}
