using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The no-room notice: a message with a retry button, which always hides the popup besides running the
/// retry listeners (the flow controller's <c>Retry</c> creates a room). It takes the place of the connecting
/// popup, which the retry shows again while the room is created.</summary>
public class PopupNotFoundOpponent : PopupMessage
{
    public Button? m_BtnRetry;

    private Action? _hide;

    protected override void OnStart()
    {
        base.OnStart();
        if (m_BtnRetry == null)
            return;
        _hide = Hide;
        m_BtnRetry.OnClick.AddListener(_hide);
    }

    public override void Show()
    {
        // The search is over: its spinner and dots would show around this panel's edges.
        UiHandler?.popupConnecting?.Hide();
        base.Show();
    }

    public void AddRetryListener(Action listener) => m_BtnRetry?.OnClick.AddListener(listener);

    public void RemoveRetryListener(Action listener) => m_BtnRetry?.OnClick.RemoveListener(listener);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_BtnRetry?.OnClick.RemoveAllListeners();
    }
}
