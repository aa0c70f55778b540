using Mortival.Engine;

namespace Mortival.Cli.Demo;

/// <summary>The framed, slightly see-through panel in the top-left corner that the demo windows write into.</summary>
internal static class DemoPanel
{
    /// <summary>A UI canvas for 1280×720 with a panel of <paramref name="size"/>; returns both.</summary>
    public static (SceneObject Canvas, SceneObject Panel) Create(string canvasName, string panelName, Vec2 size)
    {
        var canvasObj = new SceneObject(canvasName);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vec2(1280, 720);

        var panel = new SceneObject(panelName, canvasObj);
        var rt = panel.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vec2(0, 1);
        rt.Pivot = new Vec2(0, 1);
        rt.AnchoredPosition = new Vec2(16, -14);
        rt.SizeDelta = size;
        var image = panel.AddComponent<Image>();
        image.Sprite = new Sprite(DemoContent.Panel, 256, 256);
        image.Type = ImageType.Sliced;
        image.Border = new SliceBorder(48, 48, 48, 48);
        image.Color = new Color(0.8f, 0.85f, 1f);
        image.RaycastTarget = false;
        panel.AddComponent<GroupOpacity>().Alpha = 0.85f;
        return (canvasObj, panel);
    }
}
