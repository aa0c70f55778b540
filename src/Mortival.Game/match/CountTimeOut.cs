using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Counts the seconds of an opponent search; advanced by the match clock on every fixed step.</summary>
public sealed class CountTimeOut
{
    public float m_CurrTime;
    public bool m_Counting;

    /// <summary>Callback for the search time-out; nothing in the game invokes it.</summary>
    public Action? OnTimeOutHandle;

    public bool Counting => m_Counting;

    public void StartCounting()
    {
        m_Counting = true;
        m_CurrTime = 0;
    }

    public void StopCounting()
    {
        m_Counting = false;
        m_CurrTime = 0;
    }

    public void Update(float deltaTime)
    {
        if (m_Counting)
            m_CurrTime += deltaTime;
    }

    public void ShowNotFoundOpponent()
    {
        Log.Info("No opponent found");
        if (QXNetWorkClassCaller.I?.m_uiHandler is { } ui)
        {
            ui.popupConnecting?.Hide();
            ui.popupNotFound?.Show();
        }
    }
}
