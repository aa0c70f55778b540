using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The searching spinner: turns <see cref="m_Loading"/> about its z axis by <see cref="m_Speed"/> degrees
/// per second, every frame, shown or not.</summary>
public class PopupSearchingOpponent : BasePopup
{
    public const float m_Speed = 10.0f;

    public Transform? m_Loading;
    public Transform? m_TextInfo;

    protected override void OnFrame()
    {
        if (m_Loading != null)
            m_Loading.LocalRotation += m_Speed * Time.DeltaTime;
    }
}
