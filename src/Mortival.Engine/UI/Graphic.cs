namespace Mortival.Engine;

/// <summary>
/// Base of the UI elements that draw (images, labels). The host draws each active and enabled graphic in canvas
/// order at <see cref="RectTransform.GetScreenRect"/> with <see cref="DrawColor"/>. With
/// <see cref="RaycastTarget"/> set, the graphic catches pointer events over its rectangle (also at alpha 0),
/// which then go to the nearest pointer handler on its object or an ancestor.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The widget whose state tints this graphic (pressed, disabled), if any.</summary>
    public Selectable? TintSource { get; set; }

    public RectTransform RectTransform => _rect ??= RectTransform.Of(SceneObject);

    /// <summary>The colour to draw with: <see cref="Color"/> × the widget's tint, alpha × the group opacities.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            if (TintSource is { } s)
            {
                var t = s.CurrentTint;
                c = new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
            }
            return c.WithAlpha(c.A * GroupOpacity.AlphaOf(SceneObject));
        }
    }

    /// <summary>The canvas this graphic is drawn on: the nearest one on its object or an ancestor.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var o = SceneObject; o != null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c)
                    return c;
            return null;
        }
    }

    /// <summary>Whether a pointer at this screen point would hit the graphic (its object is assumed reachable).</summary>
    public virtual bool ContainsScreenPoint(Vec2 screen) => RectTransform.ContainsScreenPoint(screen);
}
