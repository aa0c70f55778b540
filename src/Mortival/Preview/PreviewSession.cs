using Mortival.Engine;
using Mortival.Game;
using Mortival.Realtime;
using Mortival.Realtime.Timing;
using Mortival.Realtime.Transports;
using Mortival.Relay;

namespace Mortival.Cli.Preview;

/// <summary>
/// The machinery of a level preview played alone: a relay and one realtime client on an in-memory network inside
/// this process, all on the scene's own clock, so that the match code runs as it does against a remote relay
/// (calls, properties and the shared clock all travel through the relay). At the start of every frame the relay's
/// clock is moved to the scene time and the relay handles what arrived; the client is serviced inside the frame
/// by the game's network pump. Given a relay address, the client plays through that relay over UDP instead, on the
/// machine's clock. The preview scene is registered under <see cref="PreviewScene.Name"/>. Main thread only.
/// </summary>
internal sealed class PreviewSession : IDisposable
{
    // The relay's clock starts here rather than at 0: a shared clock of 0 reads as "not synchronised".
    private const long ClockOrigin = 10_000;

    private readonly EngineContext _context;
    private readonly ManualTimeSource _time = new(ClockOrigin);
    private readonly RelayServer? _relay;
    private readonly RealtimeClient _client;
    private readonly PreviewRival? _rival;
    private readonly string _roomPrefix = PreviewRoom.UserName;

    /// <summary>A session on a relay inside this process, or on the relay at <paramref name="remote"/> over UDP.</summary>
    public PreviewSession(EngineContext context, PreviewSettings settings, RelayAddress? remote = null)
    {
        _context = context;
        Settings = settings;
        if (remote != null)
        {
            _client = new RealtimeClient(remote.CreateTransport);
            // A shared relay keeps a room while its player may come back; every session names its own.
            _roomPrefix = $"{PreviewRoom.UserName}-{Guid.NewGuid():N}"[..16];
        }
        else
        {
            var network = new InMemoryNetwork(_time);
            _relay = new RelayServer(null, null, _time);
            _relay.Start(network.CreateServerTransport());
            _client = new RealtimeClient(network.CreateClientTransport, _time);
            if (settings.Show is { } screen && PreviewShowcase.NeedsRival(screen))
                _rival = new PreviewRival(network, _time, Path.Combine(context.DataPath, "rival"), settings.Rig, PreviewShowcase.RivalScore(screen),
                    settings.RivalNickName);
            context.Stages.Input += ServiceRelay;
        }
        // Minimised or hidden, the window keeps servicing the client; its background time-out runs meanwhile.
        context.Platform.Paused += _client.Pause;
        context.Platform.Resumed += _client.Resume;
        context.Run(() =>
        {
            // The joystick mode lets the keys, the pad and the on-screen stick move the crosshair while the drag
            // surface works as well; the window gives the preview a data folder of its own, so this setting
            // never becomes the player's.
            GameConfig.JoystickControl = !settings.DragMode;
            MatchTemplates.Register(context.World, settings.Rig);
            NetworkService.Of(context).Attach(_client);
            PreviewScene.Register(context.World, this);
        });
    }

    public PreviewSettings Settings { get; }

    /// <summary>Matches started so far in this session (the first is 1); names each match's room.</summary>
    public int MatchNumber { get; private set; }

    internal string NextRoomName() => $"{_roomPrefix}-{++MatchNumber}";

    // First in each frame: the relay's clock reaches the frame's scene time and the relay answers what came in.
    private void ServiceRelay()
    {
        var now = ClockOrigin + (long)(_context.Time.TimeSinceStart * 1000.0);
        var ahead = now - _time.Milliseconds;
        if (ahead > 0)
            _time.Advance(ahead);
        _relay!.Service();
        _rival?.Step(_context.Time.DeltaTime);
        // What the rival sent in its frame reaches the preview's client in this one.
        if (_rival != null)
            _relay.Service();
    }

    public void Dispose()
    {
        _context.Stages.Input -= ServiceRelay;
        _rival?.Dispose();
        _context.Platform.Paused -= _client.Pause;
        _context.Platform.Resumed -= _client.Resume;
        _client.Dispose();
        _relay?.Dispose();
    }
}
