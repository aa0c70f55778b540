namespace Mortival.Game;

/// <summary>
/// What the room state machine asks of the match scene's interface: the popups of the match-flow controller
/// `QXUIHandler`, its quick-match button and exit, and the notice bar `QXInformUI`. The interface registers itself
/// on <see cref="QXNetworkManagerBase.m_screens"/>; while none is registered the calls are skipped, as for any
/// missing collaborator. Main thread only.
/// </summary>
public interface IRoomScreens
{
    void Show(RoomPopup popup);

    void Hide(RoomPopup popup);

    /// <summary>`PopupConnecting.OverrideConnecting`: the connecting popup's text.</summary>
    void OverrideConnecting(string text);

    /// <summary>`QXUIHandler.ShowQuickMatch`: the connecting popup hides and the quick-match button shows again.</summary>
    void ShowQuickMatch();

    /// <summary>`QXUIHandler.OnExitButtonClicked`: disconnect and reload the match scene.</summary>
    void OnExitButtonClicked();

    /// <summary>`QXInformUI.ShowText`: a brief notice.</summary>
    void ShowText(string text, float time, bool dontMove);
}
