using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// Marks a part of the screen that a notice must never cover while it is shown (the names on the ready dialog,
/// the fields of the login panels): the notice bar moves to a place clear of every shown mark. Main thread.
/// </summary>
public class NoticeKeepClear : Component
{
    private static readonly ContextLocal<List<NoticeKeepClear>?> s_marks = new();

    /// <summary>The screen rectangles of the current client's marks that are shown now.</summary>
    public static IEnumerable<UiRect> Shown()
    {
        if (s_marks.Value is not { } marks)
            yield break;
        foreach (var mark in marks)
            if (mark.SceneObject.ActiveInHierarchy && mark.GetComponent<RectTransform>() is { } rect)
                yield return rect.GetScreenRect();
    }

    protected override void OnCreate() => (s_marks.Value ??= []).Add(this);

    protected override void OnDestroy() => s_marks.Value?.Remove(this);
}
