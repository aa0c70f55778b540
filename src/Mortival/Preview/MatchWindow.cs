using Mortival.Cli.Demo;
using Mortival.Engine;
using Mortival.Game;
using Mortival.Realtime;
using Mortival.Realtime.Transports;

namespace Mortival.Cli.Preview;

/// <summary>
/// `mortival demo --match`: the game's match scene "IngameScene" in the window, as the game shows it after its
/// login: the account is signed in by name and password on the game server given, and the room state machine
/// plays through the relay given, so two such windows (or a window and a bot) play a staked match. The password
/// comes from the environment, never the command line. The client keeps its data in a folder of its own.
/// </summary>
internal static class MatchWindow
{
    public const string PasswordVariable = "MORTIVAL_PASSWORD";

    public static DemoWindowScene Create(DemoOptions options, string assetsPath, ILogSink sink)
    {
        var rigs = PreviewContent.Load(assetsPath);
        var data = Directory.CreateTempSubdirectory("mortival-match-").FullName;
        var context = new EngineContext(SystemClock.Instance, sink, options.Seed, data) { AssetsPath = assetsPath };
        var relay = options.Relay ?? RelayAddress.Local;
        var client = new RealtimeClient(relay.CreateTransport);
        context.Platform.Paused += client.Pause;
        context.Platform.Resumed += client.Resume;
        context.Run(() =>
        {
            GameServerSettings.Install(context, new GameServerSettings(options.Server!, serverCertificate: options.ServerCertificate));
            MatchTemplates.Register(context.World, rigs);
            NetworkService.Of(context).Attach(client);
            IngameScene.Register(context.World);
            context.World.RegisterScene(PasswordSignIn.SceneName, w =>
            {
                var signIn = w.Create("Sign in").AddComponent<PasswordSignIn>();
                signIn.UserName = options.User!;
                signIn.Password = options.Password!;
            });
        });
        return new DemoWindowScene(context, PasswordSignIn.SceneName, $"Mortival: {options.User}", true,
            () => QXGameSyncManagerBase._i is { IsGameStarted: true },
            () => context.Run(() => $"{ZEPVelmorWalletUser.m_userName} with {ZEPVelmorWalletUser.m_balance} VLM"),
            () =>
            {
                context.Platform.Paused -= client.Pause;
                context.Platform.Resumed -= client.Resume;
                client.Dispose();
                Directory.Delete(data, recursive: true);
            });
    }
}

/// <summary>Logs the account in by name and password, saves it as the login screen does and loads the match
/// scene; a refused login is logged with the server's text. Main thread, inside frames.</summary>
internal sealed class PasswordSignIn : Component
{
    public const string SceneName = "SignIn";

    public string UserName = "";
    public string Password = "";

    protected override void OnStart()
    {
        var handler = ZEPHandler.Instance;
        handler.m_handleResultListener = OnReply;
        handler.UserLogin(UserName, Password);
    }

    private void OnReply(API api, bool success, string json)
    {
        ZEPHandler.Instance.m_handleResultListener = null;
        var err = success ? "" : "Network error";
        if (success && ZEPVelmorWalletUser.GetUser(json, out err, false))
        {
            ZEPVelmorWalletUser.m_userPassword = Password;
            ZEPVelmorWalletUser.Save();
            Log.Info($"[PasswordSignIn] signed in as {ZEPVelmorWalletUser.m_userName}");
            World.LoadScene(IngameScene.Name);
            return;
        }
        Log.Error($"[PasswordSignIn] {UserName} could not sign in: {err}");
    }
}
