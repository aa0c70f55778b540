using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The notice bar, the one way to tell the user something briefly. One instance per client lives for the whole run
/// (a second one destroys itself) and is on only while a notice shows. Its state timer runs at twice real time: the
/// bar fades in over 0.25 s, stays until half the show time after the call, fades out over 0.5 s and switches
/// itself off; unless told to stay, it rises 40 units per second meanwhile. It never covers a shown
/// <see cref="NoticeKeepClear"/> mark: its rise starts from the first of its places (home, lower, higher) whose
/// path is clear of them, chosen anew whenever a mark comes into the way. Main thread, per-frame code.
/// </summary>
public class QXInformUI : Component
{
    private const float RiseRate = 20f;

    /// <summary>The bar's places, as offsets of its anchored y from home: home first, then below, then above.</summary>
    public static IReadOnlyList<float> Places { get; } = [0f, -270f, 260f];

    private static readonly ContextLocal<QXInformUI?> s_i = new();

    public RectTransform? m_bar;
    public Label? m_text;
    public GroupOpacity? m_canvasGroup;
    public float m_stateTimer;
    public float m_showTimer;
    public bool m_dontMove;

    /// <summary>The place the bar's rise starts from (one of <see cref="Places"/>).</summary>
    public float m_baseY;

    /// <summary>The current client's notice bar, or null.</summary>
    public static QXInformUI? I
    {
        get => s_i.Value;
        private set => s_i.Value = value;
    }

    protected override void OnCreate()
    {
        if (I != null && I != this)
        {
            SceneObject.Destroy();
            return;
        }
        I = this;
        SceneObject.MarkSurvivor();
        m_canvasGroup = GetComponent<GroupOpacity>();
        SceneObject.SetActive(false);
    }

    /// <summary>Shows <paramref name="text"/> for about <paramref name="showTimer"/> / 2 + 0.5 s, rising unless
    /// <paramref name="dontMove"/>; a call during a notice restarts it with the new text.</summary>
    public void ShowText(string text, float showTimer, bool dontMove)
    {
        if (!SceneObject.ActiveSelf)
            SceneObject.SetActive(true);
        if (m_bar != null && !m_bar.SceneObject.ActiveSelf)
            m_bar.SceneObject.SetActive(true);
        if (m_text != null)
            m_text.Text = text;
        m_stateTimer = 0;
        m_showTimer = showTimer;
        m_dontMove = dontMove;
        if (m_canvasGroup != null)
            m_canvasGroup.Alpha = 0;
        m_baseY = Places[0];
        KeepClear();
        SetBarY(0);
    }

    protected override void OnFrame()
    {
        var t = m_stateTimer;
        float a;
        if (t <= m_showTimer)
        {
            a = 2 * t;
        }
        else
        {
            a = 1 - (t - m_showTimer);
            if (a < 0)
                SceneObject.SetActive(false);
        }
        if (m_canvasGroup != null)
            m_canvasGroup.Alpha = Math.Clamp(a, 0f, 1f);
        KeepClear();
        SetBarY(m_dontMove ? 0 : RiseRate * t);
        m_stateTimer = t + 2 * Time.DeltaTime;
    }

    protected override void OnDisable()
    {
        if (m_canvasGroup != null)
            m_canvasGroup.Alpha = 0;
    }

    protected override void OnDestroy()
    {
        if (I == this)
            I = null;
    }

    // The rise y above the current place.
    private void SetBarY(float y)
    {
        if (m_bar != null)
            m_bar.AnchoredPosition = m_bar.AnchoredPosition with { Y = m_baseY + y };
    }

    // Keeps the current place while the rest of the bar's path from there is clear; otherwise takes the first clear
    // place. With none clear the bar stays where it is.
    private void KeepClear()
    {
        if (m_bar == null)
            return;
        var marks = NoticeKeepClear.Shown().ToList();
        if (marks.Count == 0 || PathIsClear(m_baseY, marks))
            return;
        foreach (var place in Places)
        {
            if (PathIsClear(place, marks))
            {
                m_baseY = place;
                return;
            }
        }
    }

    // Whether the bar, rising from place for the rest of the notice, stays off every mark (screen y points down).
    private bool PathIsClear(float place, List<UiRect> marks)
    {
        var bar = m_bar!;
        var now = bar.GetScreenRect();
        var height = bar.SizeDelta.Y;
        var scale = height > 0 ? now.Height / height : 1f;
        var rise = m_dontMove ? 0 : RiseRate * m_stateTimer;
        var lastRise = m_dontMove ? 0 : RiseRate * (m_showTimer + 1);
        var shift = bar.AnchoredPosition.Y - (place + rise);
        var bottom = now.Bottom + shift * scale;
        var top = now.Y + (shift - (lastRise - rise)) * scale;
        foreach (var mark in marks)
        {
            var acrossX = now.X < mark.Right && mark.X < now.Right;
            var acrossY = top < mark.Bottom && mark.Y < bottom;
            if (acrossX && acrossY)
                return false;
        }
        return true;
    }
}
