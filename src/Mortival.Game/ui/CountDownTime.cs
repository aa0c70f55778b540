using System.Globalization;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The match countdown: whole seconds left of the match, from the playing time the clock hands it on
/// every locked step. Times past the match length are ignored, so the label keeps its last value.</summary>
public class CountDownTime : Component
{
    public Label? m_LblTime;
    public Image? m_ImgBackground;
    public float m_CurrentTime;

    /// <summary>Accepts the playing time in seconds and refreshes the label.</summary>
    public void UpdateTimer(float currTimer)
    {
        if (currTimer > GameConfig.GameTime)
            return;
        m_CurrentTime = currTimer;
        if (m_LblTime != null)
            m_LblTime.Text = RemainingSeconds(m_CurrentTime).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whole seconds left at playing time <paramref name="time"/>, cut toward zero, 0 to 90.</summary>
    public static int RemainingSeconds(float time) => Math.Clamp((int)(GameConfig.GameTime - time), 0, (int)GameConfig.GameTime);
}
