using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The searching / waiting notice: <see cref="OverrideConnecting"/> followed by zero to three dots that
/// advance every 0.3 s while shown. The dot count survives a hide, so the next show goes on where it stopped.</summary>
public class PopupConnecting : BasePopup
{
    public const string Dot = ".";
    public const string Connecting = "Searching for room";
    public const int MaxCountDot = 3;

    private const float DotStep = 0.3f;

    public Label? m_LblConnecting;
    public string OverrideConnecting = Connecting;
    public int m_CountDot;
    public string m_Dot = "";

    private Routine? _dots;

    protected override void OnStart() => m_BtnClose?.OnClick.AddListener(ExitMatch);

    public override void Show()
    {
        base.Show();
        // One dot routine at a time, however often the popup is shown.
        StopRoutine(_dots);
        _dots = StartRoutine(UpdateDots());
    }

    public override void Hide()
    {
        base.Hide();
        StopRoutine(_dots);
        _dots = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_BtnClose?.OnClick.RemoveAllListeners();
    }

    private System.Collections.IEnumerator UpdateDots()
    {
        while (true)
        {
            m_CountDot++;
            if (m_CountDot == MaxCountDot + 1)
                m_CountDot = 0;
            m_Dot = string.Concat(Enumerable.Repeat(Dot, m_CountDot));
            if (m_LblConnecting != null)
                m_LblConnecting.Text = OverrideConnecting + m_Dot;
            yield return Wait.Seconds(DotStep);
        }
    }
}
