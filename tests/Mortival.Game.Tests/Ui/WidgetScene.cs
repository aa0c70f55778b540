using Mortival.Engine;

namespace Mortival.Game.Tests.Ui;

/// <summary>A headless client with a 1280 × 720 screen and a canvas, on a data folder of its own or a given one
/// (a second scene on the same folder is the same device after a restart).</summary>
internal sealed class WidgetScene
{
    public WidgetScene(string? dataPath = null)
    {
        Host = new HeadlessHost(dataPath: dataPath);
        Host.Run(() =>
        {
            var screen = Host.Context.Service<Screen>();
            screen.Width = 1280;
            screen.Height = 720;
            var canvasObj = new SceneObject("Canvas");
            canvasObj.AddComponent<Canvas>().ReferenceResolution = new Vec2(1280, 720);
            Canvas = canvasObj;
            Host.World.Add(canvasObj);
        });
    }

    public HeadlessHost Host { get; }
    public SceneObject Canvas { get; private set; } = null!;
    public string DataPath => Host.Context.DataPath;

    /// <summary>Adds <paramref name="obj"/> under the canvas (its hooks start) and runs a frame.</summary>
    public void Add(SceneObject obj)
    {
        Host.Run(() => obj.SetParent(Canvas));
        Frame();
    }

    public void Frame() => Host.Step(1f / 60);

    /// <summary>Holds a press on the middle of <paramref name="target"/> for a frame, then releases it.</summary>
    public void Tap(SceneObject target)
    {
        var at = Host.Run(() => RectTransform.Of(target).GetScreenCenter());
        var input = Host.Context.Service<Input>();
        input.QueuePointer(PointerPhase.Down, 0, at);
        Frame();
        input.QueuePointer(PointerPhase.Up, 0, at);
        Frame();
    }

    /// <summary>Moves a hovering pointer to the middle of <paramref name="target"/> (or off every widget).</summary>
    public void Hover(SceneObject? target)
    {
        var at = target == null ? new Vec2(1, 1) : Host.Run(() => RectTransform.Of(target).GetScreenCenter());
        Host.Context.Service<Input>().QueuePointer(PointerPhase.Move, 0, at);
        Frame();
    }

    public T Run<T>(Func<T> f) => Host.Run(f);

    public void Run(Action a) => Host.Run(a);
}
