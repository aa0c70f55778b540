using Mortival.Engine;
using Mortival.Game.Tests.Match.Support;

namespace Mortival.Game.Tests.Ui;

/// <summary>
/// One offline client whose match scene "IngameScene" is the match core with the real interface and the notice
/// bar, loaded on a 1280×720 screen. Frames are 1/16 s, so clip and notice times add up exactly.
/// </summary>
internal sealed class UiScene
{
    public const float Frame = 1f / 16;

    public UiScene(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost();
        Host.Run(() =>
        {
            var screen = Host.Context.Service<Screen>();
            screen.Width = width;
            screen.Height = height;
            MatchTemplates.Register(Host.World, ZombieTestRig.Provider);
            Host.World.RegisterScene(QXUIHandler.SceneName, w =>
            {
                var caller = MatchSceneCore.Build(w);
                MatchInterface.Build(w, caller);
                w.Add(NoticeBarTemplate.Build());
            });
            Host.World.LoadScene(QXUIHandler.SceneName);
        });
        Step();
    }

    public HeadlessHost Host { get; }

    /// <summary>The current scene's flow controller.</summary>
    public QXUIHandler Ui => Host.Run(() => QXNetWorkClassCaller.I!.m_uiHandler!);

    public QXInformUI Notice => Host.Run(() => QXInformUI.I!);

    public void Step(int frames = 1) => Host.Step(Frame, frames);

    public void Run(Action action) => Host.Run(action);

    public T Run<T>(Func<T> func) => Host.Run(func);
}
