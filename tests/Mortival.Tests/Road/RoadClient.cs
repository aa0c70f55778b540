using Mortival.Engine;
using Mortival.Game;
using Mortival.Testing;

namespace Mortival.Tests.Road;

/// <summary>
/// One player of the road tests: a headless host of a <see cref="SimulatedClients"/> over real UDP, pointed at a
/// game server over real HTTP, with the game's templates, its login scene "ZEPLogin" and its match scene
/// "IngameScene" registered; it signs up or logs in on the login scene as the user does.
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
            (Host.Context.Service<Screen>().Width, Host.Context.Service<Screen>().Height) = (1280, 720);
            MatchTemplates.Register(Host.World);
            LoginScene.Register(Host.World);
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

    /// <summary>Signs up (when <paramref name="signUp"/>) or logs in by name and password on the real login scene
    /// "ZEPLogin", typing into its fields and pressing its buttons, and waits for the menu of "IngameScene", which
    /// the login scene loads once the stored pending matches are settled.</summary>
    public void LogIn(bool signUp)
    {
        Run(() => Host.World.LoadScene(LoginScene.Name));
        Sim.Run(100);
        if (signUp)
        {
            Click("Login UI/Web login/Sign up here");
            Type("Login UI/Sign-up panel/User name", $"{Name}\t{Password}\t{Password}\r");
        }
        else
        {
            Click("Login UI/Web login/Log in here");
            Type("Login UI/Login panel/User name", $"{Name}\t{Password}\r");
        }
        RunUntil(() => QXNetWorkClassCaller.I?.m_uiHandler?.popupMenu?.IsShown == true, "the menu after the login");
    }

    // A tap at the centre of the named widget, as the user's click.
    private void Click(string path)
    {
        Run(() =>
        {
            var parts = path.Split('/');
            var obj = Host.World.FindObject(parts[0])!;
            foreach (var p in parts.Skip(1))
                obj = QXHelper.FindChildRecursive(obj, p) ?? throw new InvalidOperationException($"no \"{p}\" under \"{obj.Name}\"");
            Input.Current.QueueTap(obj.GetComponent<RectTransform>()!.GetScreenRect().Center);
        });
        Sim.Run(300);
    }

    // Clicks into the field and types: "\t" presses Tab, "\r" (through the text) Enter.
    private void Type(string fieldPath, string text)
    {
        Click(fieldPath);
        var parts = text.Split('\t');
        for (var i = 0; i < parts.Length; i++)
        {
            if (i > 0)
            {
                Run(() => Input.Current.SetKey(Key.Tab, true));
                Sim.Run(40);
                Run(() => Input.Current.SetKey(Key.Tab, false));
                Sim.Run(40);
            }
            if (parts[i].Length > 0)
            {
                var part = parts[i];
                Run(() => Input.Current.QueueText(part));
                Sim.Run(40);
            }
        }
    }

    public void RunUntil(Func<bool> condition, string what, long maxMs = 15_000) =>
        Assert.True(Sim.RunUntil(() => Run(condition), maxMs), $"timed out waiting for: {what}\n{Log.All}");

    /// <summary>The records in this client's pending-match file not marked closed, read again from the file.</summary>
    public int OpenInFile() => Run(() =>
    {
        var store = ZEPStorage.Instance;
        store.Load();
        return store.m_saveData.m_pendingMatchs.Count(m => !m.IsClosed);
    });

    /// <summary>The records in this client's pending-match file, read again from the file.</summary>
    public int PendingInFile() => Run(() =>
    {
        var store = ZEPStorage.Instance;
        store.Load();
        return store.m_saveData.m_pendingMatchs.Count;
    });
}
