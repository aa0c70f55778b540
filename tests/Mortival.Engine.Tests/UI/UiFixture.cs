namespace Mortival.Engine.Tests.UI;

/// <summary>A host with a 1000 x 500 screen and one canvas at one pixel per unit, plus a camera for world hits.</summary>
internal sealed class UiFixture
{
    public UiFixture(float canvasScale = 1f)
    {
        Host = new HeadlessHost();
        Host.Run(() =>
        {
            var screen = Host.Context.Service<Screen>();
            screen.Width = 1000;
            screen.Height = 500;
            Host.World.Create("camera").AddComponent<Camera>().OrthographicSize = 5;
            var canvasObj = new SceneObject("canvas");
            Canvas = canvasObj.AddComponent<Canvas>();
            Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            Canvas.ScaleFactor = canvasScale;
            Host.World.Add(canvasObj);
        });
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; private set; } = null!;
    public Input Input => Host.Context.Service<Input>();

    /// <summary>An element under <paramref name="parent"/> (the canvas by default) at a pixel rectangle given from
    /// the parent's bottom-left corner, with an image so it catches pointers.</summary>
    public SceneObject Element(string name, float x, float y, float w, float h, SceneObject? parent = null, bool image = true)
    {
        SceneObject obj = null!;
        Host.Run(() =>
        {
            obj = new SceneObject(name);
            var rt = obj.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = Vec2.Zero;
            rt.Pivot = Vec2.Zero;
            rt.AnchoredPosition = new Vec2(x, y);
            rt.SizeDelta = new Vec2(w, h);
            if (image)
                obj.AddComponent<Image>();
            obj.SetParent(parent ?? Canvas.SceneObject);
        });
        return obj;
    }

    public T Add<T>(SceneObject obj) where T : Component, new() => Host.Run(() => obj.AddComponent<T>());

    /// <summary>Queues a tap at a screen pixel and runs a frame.</summary>
    public void Tap(float x, float y, int pointer = 0)
    {
        Input.QueueTap(new Vec2(x, y), pointer);
        Host.Step(0.016f);
    }

    public void Pointer(PointerPhase phase, float x, float y, int pointer = 0)
    {
        Input.QueuePointer(phase, pointer, new Vec2(x, y));
        Host.Step(0.016f);
    }
}
