using Mortival.Engine;
using Mortival.Game;
using Mortival.Realtime;
using Mortival.Realtime.Timing;
using Mortival.Realtime.Transports;

namespace Mortival.Cli.Preview;

/// <summary>
/// A second player for the preview's staged screens: a headless client of its own on the preview's in-memory
/// relay that joins the preview's room, takes its "TestPlayer" and scores <see cref="Score"/> points, so the ready
/// dialog, the HUD and the result have an opponent to show. It aims at nothing. Stepped by the session at the
/// start of every preview frame, with the preview's frame time.
/// </summary>
internal sealed class PreviewRival : IDisposable
{
    public const string NickName = "rival_2";

    // Seconds between two tries to join while the preview has no room yet.
    private const float JoinRetry = 0.5f;

    private readonly HeadlessHost _host;
    private readonly RealtimeClient _client;
    private float _untilJoin;
    private bool _spawned;
    private bool _scored;

    public PreviewRival(InMemoryNetwork network, ITimeSource time, string dataPath, Func<string, SkeletonData?>? rig, int score,
        string nickName = NickName)
    {
        Score = score;
        _host = new HeadlessHost(seed: 2, dataPath: dataPath);
        _client = new RealtimeClient(network.CreateClientTransport, time);
        _host.Run(() =>
        {
            var net = NetworkService.Of(_host.Context);
            net.Attach(_client);
            MatchTemplates.Register(_host.World, rig);
            MatchSceneCore.Build(_host.World);
            net.NickName = nickName;
            net.Connect(PreviewRoom.GameVersion);
        });
    }

    public int Score { get; }

    public void Step(float deltaTime)
    {
        _host.Step(deltaTime);
        _host.Run(() =>
        {
            var net = NetworkService.Of(_host.Context);
            if (!net.InRoom)
            {
                _untilJoin -= deltaTime;
                if (net.IsConnectedAndReady && _untilJoin <= 0)
                {
                    _untilJoin = JoinRetry;
                    net.JoinRandomRoom();
                }
            }
            else if (!_spawned)
            {
                _spawned = true;
                net.Instantiate(PlayerTemplates.TestPlayer, new Vec3(3, 1, 0));
            }
            else if (!_scored && QXNWGameManager.I.LocalPlayer is { PPlayer: not null } player)
            {
                _scored = true;
                player.AddScore(Score);
            }
        });
    }

    public void Dispose() => _client.Dispose();
}
