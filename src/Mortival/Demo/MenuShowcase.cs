using Mortival.Cli.Preview;
using Mortival.Engine;
using Mortival.Game;
using Mortival.GameServer;

namespace Mortival.Cli.Demo;

/// <summary>
/// `mortival demo --menu`: the match scene with its interface at the menu, outside any room, against a game
/// server embedded in this process (a fresh SQLite file on a free loopback port). A throwaway account is signed up
/// there by <see cref="DemoAccount"/>, so the menu, the account popup (with the faucet) and the settings popup show
/// what a signed-in player sees. The client keeps its settings in a folder of its own.
/// </summary>
internal static class MenuShowcase
{
    public static DemoWindowScene Create(DemoOptions options, string assetsPath, ILogSink sink)
    {
        var rigs = PreviewContent.Load(assetsPath);
        var data = Directory.CreateTempSubdirectory("mortival-menu-").FullName;
        var server = GameServerApp.StartAsync(new GameServerOptions
        {
            DatabasePath = Path.Combine(data, "game.db"),
            HttpUrl = "http://127.0.0.1:0/api/",
            RegistryPort = 0,
            ConfigureLogging = _ => { },
        }).GetAwaiter().GetResult();
        var context = new EngineContext(null, sink, options.Seed, Path.Combine(data, "client")) { AssetsPath = assetsPath };
        context.Run(() =>
        {
            GameServerSettings.Install(context, new GameServerSettings(server.BaseUri.ToString(), registryHost: server.RegistryUri!.Authority));
            MatchTemplates.Register(context.World, rigs);
            context.World.RegisterScene(QXUIHandler.SceneName, w =>
            {
                var caller = MatchSceneCore.Build(w);
                MatchInterface.Build(w, caller);
                w.Add(NoticeBarTemplate.Build());
                w.Create("Demo account").AddComponent<DemoAccount>();
            });
        });
        return new DemoWindowScene(context, QXUIHandler.SceneName, "Mortival: menu", true, () => true,
            () => context.Run(() => $"menu of {ZEPVelmorWalletUser.m_userName} with {ZEPVelmorWalletUser.m_balance} VLM"),
            () =>
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(data, recursive: true);
            });
    }
}
