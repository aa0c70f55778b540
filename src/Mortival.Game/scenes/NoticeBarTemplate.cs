using Mortival.Engine;
using static Mortival.Game.UiKit;

namespace Mortival.Game;

/// <summary>The notice bar <see cref="QXInformUI"/> on a canvas of its own above every other, across the lower
/// middle of the screen, between the menu's logo and its Play button. Every scene may add one: the first lives for the whole run, later ones remove themselves.</summary>
public static class NoticeBarTemplate
{
    public const string Name = "Notice bar";
    public const int SortOrder = 100;

    public static SceneObject Build()
    {
        var canvas = Canvas(Name, SortOrder);
        canvas.AddComponent<GroupOpacity>().BlocksRaycasts = false;
        var bar = Rect(canvas, "Bar", new Vec2(0.5f, 0.45f), Vec2.Zero, new Vec2(760, 72));
        Sliced(bar.SceneObject, UiSprites.NoticeBar, UiSprites.NoticeBorder, catchesPointer: false);
        var text = Label(bar.SceneObject, "Text", "", 28, new Vec2(0.5f, 0.5f), new Vec2(0, 1), new Vec2(720, 60));
        var notice = canvas.AddComponent<QXInformUI>();
        notice.m_bar = bar;
        notice.m_text = text;
        return canvas;
    }
}
