using Mortival.Engine;
using Mortival.Game;
using Mortival.Testing;

namespace Mortival.Tests.Road;

/// <summary>
/// One player of the road tests: a headless host of a <see cref="SimulatedClients"/> over real UDP, pointed at a
/// game server over real HTTP, with the game's templates and its match scene "IngameScene" registered; it signs up
/// and logs in through the REST client as the login screen does, then loads the match scene by name.
/// </summary>
internal sealed class RoadClient
{
    public RoadClient(SimulatedClients sim, string name, int frameMs, int seed, string baseUrl, string registryHost, string? dataPath = null)
    {
        Name = name;
        Sim = sim;
        Host = sim.AddHost(frameMs, seed, Log, dataPath);
        GameServerSettings.Install(Host.Context, new GameServerSettings(baseUrl, registryHost: registryHost));
        Host.Run(() =>
        {
            NetworkService.Of(Host.Context).Attach(sim.NewRealtimeClient());
            MatchTemplates.Register(Host.World);
            IngameScene.Register(Host.World);
        });
    }

    public string Name { get; }
    public const string Password = "road-pass-1";
    public SimulatedClients Sim { get; }
    public HeadlessHost Host { get; }
    public RecordingLogSink Log { get; } = new();

    /// <summary>The account id, once logged in.</summary>
    public string Id => Run(() => ZEPVelmorWalletUser.m_id!);

    /// <summary>The game server's access token of this client, once logged in.</summary>
    public string Token => Run(() => GameConfig.GAMESERVER_TOKEN!);

    public QXUIHandler Ui => Run(() => QXNetWorkClassCaller.I!.m_uiHandler!);

    public QXGameSyncManagerBase Clock => Run(() => QXGameSyncManagerBase._i!);

    public T Run<T>(Func<T> f) => Host.Run(f);

    public void Run(Action a) => Host.Run(a);

    /// <summary>Signs up (when <paramref name="signUp"/>) and logs in by name and password, saving the account as
    /// the login screen does, then loads "IngameScene".</summary>
    public void LogIn(bool signUp)
    {
        if (signUp)
            Exchange(h => h.UserSignUp(Name, Password), API.Signup);
        var reply = Exchange(h => h.UserLogin(Name, Password), API.Login);
        Run(() =>
        {
            Assert.True(ZEPVelmorWalletUser.GetUser(reply, out var err, false), err);
            ZEPVelmorWalletUser.m_userPassword = Password;
            ZEPVelmorWalletUser.Save();
            Host.World.LoadScene(IngameScene.Name);
        });
        RunUntil(() => QXNetWorkClassCaller.I?.m_uiHandler?.popupMenu?.IsShown == true, "the menu");
    }

    /// <summary>Sends one request with a listener of its own and returns the good reply's text.</summary>
    private string Exchange(Action<ZEPHandler> call, API api)
    {
        string? body = null;
        Run(() =>
        {
            var h = ZEPHandler.Instance;
            h.m_handleResultListener = (a, ok, json) =>
            {
                Assert.True(ok && a == api, $"{Name}: {a} failed: {json}");
                body = json;
                h.m_handleResultListener = null;
            };
            call(h);
        });
        RunUntil(() => body != null, $"{Name}: the {api} reply");
        Assert.False(ZEPHandler.IsErr(body!, out var err), $"{Name}: {api}: {err}");
        return body!;
    }

    public void RunUntil(Func<bool> condition, string what, long maxMs = 15_000) =>
        Assert.True(Sim.RunUntil(() => Run(condition), maxMs), $"timed out waiting for: {what}\n{Log.All}");

    /// <summary>The records in this client's pending-match file, read again from the file.</summary>
    public int PendingInFile() => Run(() =>
    {
        var store = ZEPStorage.Instance;
        store.Load();
        return store.m_saveData.m_pendingMatchs.Count;
    });
}
