namespace Mortival.Engine;

/// <summary>
/// The root of a screen-space UI tree, drawn over the world. Its rectangle is the whole screen; its units are
/// pixels divided by <see cref="CurrentScale"/>. Canvases draw by ascending <see cref="SortOrder"/> (later on
/// top); inside one, parents draw before children and children in index order. A canvas inside another
/// canvas's tree is a root of its own: the outer tree skips it, and it is drawn and hit in its own turn.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortOrder;

    internal long Sequence;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            Context.TryService<UiSystem>()?.MarkOrderDirty();
        }
    }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size the layout was authored for (<see cref="CanvasScaleMode.ScaleWithScreenSize"/>).</summary>
    public Vec2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 follows the screen's width, 1 its height, values between blend them (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Pixels per canvas unit for the current screen.</summary>
    public float CurrentScale
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
                return ScaleFactor > 0 ? ScaleFactor : 1f;
            var screen = Context.Service<Screen>();
            var rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : screen.Width;
            var rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : screen.Height;
            var lw = MathF.Log2(Math.Max(1, screen.Width) / rw);
            var lh = MathF.Log2(Math.Max(1, screen.Height) / rh);
            var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2, lw + (lh - lw) * m);
        }
    }

    /// <summary>The canvas's size in its own units.</summary>
    public Vec2 Size
    {
        get
        {
            var screen = Context.Service<Screen>();
            var k = CurrentScale;
            return new Vec2(screen.Width / k, screen.Height / k);
        }
    }

    protected override void OnCreate() => Sequence = DrawOrderKey.NextSequence();

    protected override void OnEnable() => Context.Service<UiSystem>().Register(this);

    protected override void OnDisable() => Context.Service<UiSystem>().Unregister(this);
}
