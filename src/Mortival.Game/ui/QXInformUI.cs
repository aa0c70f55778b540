using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The notice bar, the one way to tell the user something briefly. One instance per client lives for the whole run
/// (a second one destroys itself) and is on only while a notice shows. Its state timer runs at twice real time: the
/// bar fades in over 0.25 s, stays until half the show time after the call, fades out over 0.5 s and switches
/// itself off; unless told to stay, it rises 40 units per second meanwhile. Main thread, per-frame code.
/// </summary>
public class QXInformUI : Component
{
    private const float RiseRate = 20f;

    private static readonly ContextLocal<QXInformUI?> s_i = new();

    public RectTransform? m_bar;
    public Label? m_text;
    public GroupOpacity? m_canvasGroup;
    public float m_stateTimer;
    public float m_showTimer;
    public bool m_dontMove;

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
        if (!m_dontMove)
            SetBarY(RiseRate * t);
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

    private void SetBarY(float y)
    {
        if (m_bar != null)
            m_bar.AnchoredPosition = m_bar.AnchoredPosition with { Y = y };
    }
}
