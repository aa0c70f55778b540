namespace Mortival.Engine;

/// <summary>
/// An on-screen stick. A pointer that goes down on the base (this object's graphic) grabs it; dragging moves
/// <see cref="Knob"/> from the base's centre, at most <see cref="Range"/> canvas units, and while held the stick
/// feeds the named axes (<see cref="HorizontalAxis"/>, <see cref="VerticalAxis"/>, each -1..1) of
/// <see cref="Input"/>. Releasing (or disabling) it recentres the knob and hands the axes back to the keys.
/// Only the first pointer is followed.
/// </summary>
public class OnScreenJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private int _pointer = -1;

    public RectTransform? Knob { get; set; }

    /// <summary>How far the knob travels from the centre, in canvas units; 0: half the base's smaller side.</summary>
    public float Range { get; set; }

    /// <summary>Deflections below this fraction of the range read as zero.</summary>
    public float DeadZone { get; set; } = 0.1f;

    public string HorizontalAxis { get; set; } = Input.HorizontalAxis;
    public string VerticalAxis { get; set; } = Input.VerticalAxis;

    /// <summary>The stick's reading, each axis -1..1.</summary>
    public Vec2 Value { get; private set; }

    public bool IsHeld => _pointer >= 0;

    public void OnPointerDown(PointerEvent e)
    {
        if (_pointer >= 0)
            return;
        _pointer = e.PointerId;
        Follow(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        if (e.PointerId == _pointer)
            Follow(e.Position);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId == _pointer)
            Release();
    }

    protected override void OnDisable() => Release();

    private float EffectiveRange
    {
        get
        {
            if (Range > 0)
                return Range;
            var size = RectTransform.Of(SceneObject).Size;
            return MathF.Max(1e-3f, MathF.Min(size.X, size.Y) * 0.5f);
        }
    }

    private void Follow(Vec2 screen)
    {
        var rect = RectTransform.Of(SceneObject);
        var size = rect.Size;
        var pivot = rect.Pivot;
        var local = rect.ScreenToLocal(screen);
        var offset = new Vec2(local.X - (0.5f - pivot.X) * size.X, local.Y - (0.5f - pivot.Y) * size.Y);
        var range = EffectiveRange;
        if (offset.Length > range)
            offset = offset.Normalized * range;
        if (Knob != null)
            Knob.AnchoredPosition = offset;
        var value = offset / range;
        Value = value.Length < DeadZone ? Vec2.Zero : value;
        var input = Context.Service<Input>();
        input.SetVirtualAxis(HorizontalAxis, Value.X);
        input.SetVirtualAxis(VerticalAxis, Value.Y);
    }

    private void Release()
    {
        if (_pointer < 0)
            return;
        _pointer = -1;
        Value = Vec2.Zero;
        if (Knob != null)
            Knob.AnchoredPosition = Vec2.Zero;
        var input = Context.Service<Input>();
        input.ClearVirtualAxis(HorizontalAxis);
        input.ClearVirtualAxis(VerticalAxis);
    }
}
