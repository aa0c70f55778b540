namespace Mortival.Engine;

/// <summary>
/// The layout of a UI element inside its parent's rectangle (canvas units, y up). The anchors mark a box in the
/// parent (0..1 each way); <see cref="SizeDelta"/> is what the element is larger than that box;
/// <see cref="AnchoredPosition"/> places the <see cref="Pivot"/> relative to the anchors' point. The object's
/// <see cref="Transform.LocalScale"/> and <see cref="Transform.LocalRotation"/> scale and turn it about its pivot;
/// its <see cref="Transform.LocalPosition"/> is not used. Everything is computed on each call; main thread only.
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly Vec2 Half = new(0.5f, 0.5f);

    public Vec2 AnchorMin { get; set; } = Half;
    public Vec2 AnchorMax { get; set; } = Half;
    public Vec2 Pivot { get; set; } = Half;
    public Vec2 SizeDelta { get; set; } = new(100, 100);
    public Vec2 AnchoredPosition { get; set; }

    /// <summary>The RectTransform of <paramref name="obj"/>, added when it has none.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>Width and height in canvas units, before scaling.</summary>
    public Vec2 Size => UiFrame.Of(SceneObject).Size;

    /// <summary>Sets the width to <paramref name="width"/> canvas units with the current anchors.</summary>
    public void SetWidth(float width)
    {
        var parent = ParentSize;
        SizeDelta = new Vec2(width - parent.X * (AnchorMax.X - AnchorMin.X), SizeDelta.Y);
    }

    /// <summary>Sets the height to <paramref name="height"/> canvas units with the current anchors.</summary>
    public void SetHeight(float height)
    {
        var parent = ParentSize;
        SizeDelta = new Vec2(SizeDelta.X, height - parent.Y * (AnchorMax.Y - AnchorMin.Y));
    }

    /// <summary>Makes the element fill its parent exactly.</summary>
    public void Stretch()
    {
        AnchorMin = Vec2.Zero;
        AnchorMax = Vec2.One;
        SizeDelta = Vec2.Zero;
        AnchoredPosition = Vec2.Zero;
    }

    /// <summary>The element's rectangle in screen pixels (top-left origin), scaled about its pivot; any rotation
    /// (<see cref="ScreenRotation"/>) turns it about <see cref="GetScreenPivot"/>. What the host draws.</summary>
    public UiRect GetScreenRect() => UiFrame.Of(SceneObject).ScreenRect;

    /// <summary>The pivot's position in screen pixels.</summary>
    public Vec2 GetScreenPivot()
    {
        var f = UiFrame.Of(SceneObject);
        return f.ToScreen(f.Origin);
    }

    /// <summary>The rectangle's centre in screen pixels.</summary>
    public Vec2 GetScreenCenter()
    {
        var f = UiFrame.Of(SceneObject);
        return f.ToScreen(f.ToCanvas(new Vec2((0.5f - f.Pivot.X) * f.Size.X, (0.5f - f.Pivot.Y) * f.Size.Y)));
    }

    /// <summary>Degrees, counter-clockwise as seen on screen: the sum of the local rotations up to the canvas.</summary>
    public float ScreenRotation => UiFrame.Of(SceneObject).Rotation;

    /// <summary>Whether the screen point lies on the element (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vec2 screen) => UiFrame.Of(SceneObject).Contains(screen);

    /// <summary>A screen point in this element's units, relative to its pivot, y up.</summary>
    public Vec2 ScreenToLocal(Vec2 screen) => UiFrame.Of(SceneObject).FromScreen(screen);

    private Vec2 ParentSize
    {
        get
        {
            if (SceneObject.Parent is { } p)
                return UiFrame.Of(p).Size;
            var s = Context.Service<Screen>();
            return new Vec2(s.Width, s.Height);
        }
    }
}
