using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The ready dialog shown to both players when the room is full: both players' widgets and a ready
/// button that, once clicked, gives way to the waiting text for the rest of the scene.</summary>
public class PopupReady : BasePopup
{
    public InfoUI? uiPlayer;
    public InfoUI? uiOpponent;
    public Button? m_BtnReady;
    public Label? m_waitForOpponent;
    public Action? readyButtonClick;

    protected override void OnStart()
    {
        m_BtnReady?.OnClick.AddListener(ReadyButtonClick);
        m_waitForOpponent?.SceneObject.SetActive(false);
        m_BtnClose?.OnClick.AddListener(ExitMatch);
    }

    /// <summary>Runs <paramref name="listener"/> on a click of the ready button.</summary>
    public void ReadyListener(Action listener) => m_BtnReady?.OnClick.AddListener(listener);

    /// <summary>The ready button's click: the button goes, the waiting text comes.</summary>
    public void ReadyButtonClick()
    {
        m_BtnReady?.SceneObject.SetActive(false);
        m_waitForOpponent?.SceneObject.SetActive(true);
        readyButtonClick?.Invoke();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_BtnReady?.OnClick.RemoveAllListeners();
        m_BtnClose?.OnClick.RemoveAllListeners();
    }
}
