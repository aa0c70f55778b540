using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Small builders for the interface templates: anchored rectangles, pictures, texts, skinned buttons,
/// popup frames and their show and hide clips. Layout units are those of a canvas made for 1280×720.</summary>
public static class UiKit
{
    public static readonly Vec2 ReferenceResolution = new(1280, 720);
    public static readonly Color Text = new(0.95f, 0.97f, 1f);
    public static readonly Color TextDim = new(0.72f, 0.78f, 0.9f);
    public static readonly Color Gold = new(1f, 0.84f, 0.38f);

    private const float ShowSeconds = 0.2f;
    private const float HideSeconds = 0.16f;

    /// <summary>A screen canvas for the reference resolution, following width and height alike.</summary>
    public static SceneObject Canvas(string name, int sortOrder)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = sortOrder;
        return obj;
    }

    /// <summary>A child placed at <paramref name="anchor"/> of its parent (also its pivot unless given), moved by
    /// <paramref name="position"/>, of <paramref name="size"/>.</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vec2 anchor, Vec2 position, Vec2 size, Vec2? pivot = null)
    {
        var obj = new SceneObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A child that fills its parent, less <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(SceneObject parent, string name, float inset = 0)
    {
        var obj = new SceneObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.Stretch();
        rt.SizeDelta = new Vec2(-2 * inset, -2 * inset);
        return rt;
    }

    public static Image Picture(SceneObject parent, string name, Sprite? sprite, Vec2 anchor, Vec2 position, Vec2 size, bool catchesPointer = false,
        Vec2? pivot = null)
    {
        var image = Rect(parent, name, anchor, position, size, pivot).SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = sprite != null;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    public static Image Sliced(SceneObject obj, Sprite sprite, SliceBorder border, bool catchesPointer = true)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Border = border;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    public static Label Label(SceneObject parent, string name, string text, float fontSize, Vec2 anchor, Vec2 position, Vec2 size,
        TextAlignment alignment = TextAlignment.Center, Color? color = null)
    {
        var label = Rect(parent, name, anchor, position, size).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Text;
        return label;
    }

    /// <summary>A label for a player's name: a name too long for it is drawn smaller, then cut with an
    /// ellipsis, so the longest name sign-up accepts stays inside the label.</summary>
    public static Label NameLabel(SceneObject parent, string name, string text, float fontSize, Vec2 anchor, Vec2 position, Vec2 size,
        TextAlignment alignment = TextAlignment.Center, Color? color = null)
    {
        var label = Label(parent, name, text, fontSize, anchor, position, size, alignment, color);
        label.ShrinkToFit = true;
        label.Ellipsis = true;
        return label;
    }

    /// <summary>A button with the pictures of <paramref name="look"/> and an optional caption.</summary>
    public static T Button<T>(SceneObject parent, string name, UiSprites.ButtonLook look, Vec2 anchor, Vec2 position, Vec2 size,
        string? caption = null, float fontSize = 34) where T : Button, new()
    {
        var obj = Rect(parent, name, anchor, position, size).SceneObject;
        var image = look.Border is { } border ? Sliced(obj, look.Normal, border) : obj.AddComponent<Image>();
        image.Sprite = look.Normal;
        var button = obj.AddComponent<T>();
        var skin = obj.AddComponent<ButtonSkin>();
        skin.m_image = image;
        skin.m_button = button;
        skin.m_normal = look.Normal;
        skin.m_hover = look.Hover;
        skin.m_pressed = look.Pressed;
        if (caption != null)
        {
            // Raised a little: the face of a wide button sits above its drawn depth.
            var label = Label(obj, "Caption", caption, fontSize, new Vec2(0.5f, 0.5f), new Vec2(0, size.Y * 0.04f), new Vec2(size.X - 24, size.Y));
            label.Color = Color.White;
        }
        return button;
    }

    public static Button Button(SceneObject parent, string name, UiSprites.ButtonLook look, Vec2 anchor, Vec2 position, Vec2 size,
        string? caption = null, float fontSize = 34) => Button<Button>(parent, name, look, anchor, position, size, caption, fontSize);

    /// <summary>
    /// A popup object of type <typeparamref name="T"/> filling the canvas, with its content root (hidden at creation)
    /// and, for a modal popup, a dimmed backdrop that keeps pointers from what lies behind. Returns the popup and
    /// the content root to build into; the popup gets show and hide clips that fade and scale the content.
    /// </summary>
    public static (T Popup, SceneObject Root) Popup<T>(SceneObject canvas, string name, bool modal = true) where T : BasePopup, new()
    {
        var obj = Fill(canvas, name).SceneObject;
        var root = Fill(obj, "Content").SceneObject;
        root.AddComponent<GroupOpacity>();
        if (modal)
        {
            var dim = Fill(root, "Backdrop").SceneObject.AddComponent<Image>();
            dim.Color = new Color(0.02f, 0.03f, 0.06f, 0.62f);
        }
        var popup = obj.AddComponent<T>();
        popup.m_Root = root;
        popup.m_AnimShow = ShowClip(name);
        popup.m_AnimHide = HideClip(name);
        root.SetActive(false);
        return (popup, root);
    }

    /// <summary>A framed panel of <paramref name="size"/> at the centre of <paramref name="root"/>, with a header
    /// strip carrying <paramref name="title"/> when given.</summary>
    public static SceneObject Panel(SceneObject root, Vec2 size, string? title = null, Vec2? position = null)
    {
        var panel = Rect(root, "Panel", new Vec2(0.5f, 0.5f), position ?? Vec2.Zero, size).SceneObject;
        Sliced(panel, UiSprites.Panel, UiSprites.PanelBorder);
        if (title != null)
        {
            var header = Rect(panel, "Header", new Vec2(0.5f, 1), new Vec2(0, 30), new Vec2(Math.Min(size.X - 80, 520), 72), new Vec2(0.5f, 1)).SceneObject;
            Sliced(header, UiSprites.Header, UiSprites.HeaderBorder, catchesPointer: false);
            Label(header, "Title", title, 34, new Vec2(0.5f, 0.5f), new Vec2(0, 2), new Vec2(size.X - 120, 60), color: Color.White);
        }
        return panel;
    }

    /// <summary>The round close button in the top-right corner of <paramref name="panel"/>.</summary>
    public static Button CloseButton(SceneObject panel) =>
        Button(panel, "Close", UiSprites.Close, new Vec2(1, 1), new Vec2(18, 18), new Vec2(64, 64));

    // The content fades in while it grows from 90 % to its size.
    private static AnimationClip ShowClip(string popup) => new AnimationClip($"{popup} show")
        .AddCurve("Content", ClipProperty.Opacity, new AnimationCurve(new Keyframe(0, 0), new Keyframe(ShowSeconds, 1)))
        .AddCurve("Content", ClipProperty.Scale, new AnimationCurve(new Keyframe(0, 0.9f, Interpolation.Smooth), new Keyframe(ShowSeconds, 1)));

    private static AnimationClip HideClip(string popup) => new AnimationClip($"{popup} hide")
        .AddCurve("Content", ClipProperty.Opacity, new AnimationCurve(new Keyframe(0, 1), new Keyframe(HideSeconds, 0)))
        .AddCurve("Content", ClipProperty.Scale, new AnimationCurve(new Keyframe(0, 1), new Keyframe(HideSeconds, 0.94f)));
}
