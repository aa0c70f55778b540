namespace Mortival.Engine;

/// <summary>
/// Where a UI element lies: its rectangle (size and pivot, in its own units) and the similarity that maps a point
/// relative to its pivot into canvas units (origin bottom-left, y up), plus the canvas-to-screen scale.
/// Computed on demand from the element up to its canvas; nothing is cached, so it never goes stale.
/// </summary>
internal readonly struct UiFrame
{
    public readonly Vec2 Origin;
    public readonly float Rotation;
    public readonly Vec2 Scale;
    public readonly Vec2 Size;
    public readonly Vec2 Pivot;
    public readonly float CanvasScale;
    public readonly float ScreenHeight;

    private UiFrame(Vec2 origin, float rotation, Vec2 scale, Vec2 size, Vec2 pivot, float canvasScale, float screenHeight)
    {
        Origin = origin;
        Rotation = rotation;
        Scale = scale;
        Size = size;
        Pivot = pivot;
        CanvasScale = canvasScale;
        ScreenHeight = screenHeight;
    }

    public static UiFrame Of(SceneObject obj)
    {
        if (obj.GetComponent<Canvas>() is { } canvas)
            return Root(canvas.Context.Service<Screen>(), canvas.CurrentScale);
        UiFrame parent;
        if (obj.Parent is { } p)
            parent = Of(p);
        else
            parent = Root((obj.World?.Context ?? EngineContext.Current).Service<Screen>(), 1f);

        var t = obj.Transform;
        var rt = obj.GetComponent<RectTransform>();
        Vec2 aMin, aMax, pivot, sizeDelta, anchored;
        if (rt != null)
        {
            aMin = rt.AnchorMin;
            aMax = rt.AnchorMax;
            pivot = rt.Pivot;
            sizeDelta = rt.SizeDelta;
            anchored = rt.AnchoredPosition;
        }
        else
        {
            // A plain object inside a UI tree fills its parent.
            aMin = Vec2.Zero;
            aMax = Vec2.One;
            pivot = new Vec2(0.5f, 0.5f);
            sizeDelta = Vec2.Zero;
            anchored = Vec2.Zero;
        }

        var left = -parent.Size.X * parent.Pivot.X;
        var bottom = -parent.Size.Y * parent.Pivot.Y;
        var ax0 = left + aMin.X * parent.Size.X;
        var ax1 = left + aMax.X * parent.Size.X;
        var ay0 = bottom + aMin.Y * parent.Size.Y;
        var ay1 = bottom + aMax.Y * parent.Size.Y;
        var size = new Vec2(ax1 - ax0 + sizeDelta.X, ay1 - ay0 + sizeDelta.Y);
        var pivotInParent = new Vec2(ax0 + (ax1 - ax0) * pivot.X + anchored.X, ay0 + (ay1 - ay0) * pivot.Y + anchored.Y);
        var ls = t.LocalScale;
        return new UiFrame(
            parent.ToCanvas(pivotInParent),
            parent.Rotation + t.LocalRotation,
            new Vec2(parent.Scale.X * ls.X, parent.Scale.Y * ls.Y),
            size,
            pivot,
            parent.CanvasScale,
            parent.ScreenHeight);
    }

    private static UiFrame Root(Screen screen, float canvasScale)
    {
        var k = canvasScale > 0 ? canvasScale : 1f;
        return new UiFrame(Vec2.Zero, 0, Vec2.One, new Vec2(screen.Width / k, screen.Height / k), Vec2.Zero, k, screen.Height);
    }

    /// <summary>Canvas units of a point given relative to this element's pivot.</summary>
    public Vec2 ToCanvas(Vec2 local)
    {
        var x = local.X * Scale.X;
        var y = local.Y * Scale.Y;
        if (Rotation == 0)
            return new Vec2(Origin.X + x, Origin.Y + y);
        var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 180f));
        return new Vec2(Origin.X + x * cos - y * sin, Origin.Y + x * sin + y * cos);
    }

    /// <summary>A screen point as a point relative to this element's pivot, in its own units.</summary>
    public Vec2 FromScreen(Vec2 screen)
    {
        var dx = screen.X / CanvasScale - Origin.X;
        var dy = (ScreenHeight - screen.Y) / CanvasScale - Origin.Y;
        if (Rotation != 0)
        {
            var (sin, cos) = MathF.SinCos(-Rotation * (MathF.PI / 180f));
            (dx, dy) = (dx * cos - dy * sin, dx * sin + dy * cos);
        }
        return new Vec2(Scale.X != 0 ? dx / Scale.X : 0, Scale.Y != 0 ? dy / Scale.Y : 0);
    }

    public Vec2 ToScreen(Vec2 canvas) => new(canvas.X * CanvasScale, ScreenHeight - canvas.Y * CanvasScale);

    /// <summary>The element's rectangle scaled about its pivot, before rotation, in screen pixels.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var w = Size.X * Scale.X * CanvasScale;
            var h = Size.Y * Scale.Y * CanvasScale;
            var pivot = ToScreen(Origin);
            return new UiRect(pivot.X - w * Pivot.X, pivot.Y - h * (1 - Pivot.Y), w, h);
        }
    }

    public bool Contains(Vec2 screen)
    {
        var p = FromScreen(screen);
        var x0 = -Size.X * Pivot.X;
        var y0 = -Size.Y * Pivot.Y;
        return p.X >= x0 && p.X <= x0 + Size.X && p.Y >= y0 && p.Y <= y0 + Size.Y;
    }
}
