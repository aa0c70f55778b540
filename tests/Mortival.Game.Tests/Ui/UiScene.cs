using Mortival.Engine;
using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Ui;

/// <summary>
/// One client alone in a room of an in-memory relay, on a 1280×720 screen (or the size given), with the match core,
/// the real interface and the notice bar; its match scene "IngameScene", which exit reloads, is built the same way.
/// Frames are 1/16 s, so clip and notice times add up exactly.
/// </summary>
internal sealed class UiScene
{
    public const float Frame = 1f / 16;

    public UiScene(int width = 1280, int height = 720, Action<World>? templates = null)
    {
        Client = GameClient.Solo(ZombieTestRig.Provider, templates: w =>
        {
            var screen = w.Context.Service<Screen>();
            screen.Width = width;
            screen.Height = height;
            templates?.Invoke(w);
            w.RegisterScene(QXUIHandler.SceneName, scene => AddInterface(scene, MatchSceneCore.Build(scene)));
        });
        Host = Client.Host;
        Host.Run(() => AddInterface(Host.World, Client.Caller));
        Step();
    }

    public GameClient Client { get; }
    public HeadlessHost Host { get; }

    /// <summary>The current scene's flow controller.</summary>
    public QXUIHandler Ui => Host.Run(() => QXNetWorkClassCaller.I!.m_uiHandler!);

    public QXInformUI Notice => Host.Run(() => QXInformUI.I!);

    public void Step(int frames = 1) => Host.Step(Frame, frames);

    public void Run(Action action) => Host.Run(action);

    public T Run<T>(Func<T> func) => Host.Run(func);

    private static void AddInterface(World world, QXNetWorkClassCaller caller)
    {
        MatchInterface.Build(world, caller);
        world.Add(NoticeBarTemplate.Build());
    }
}
