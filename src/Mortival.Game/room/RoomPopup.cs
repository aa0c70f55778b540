namespace Mortival.Game;

/// <summary>The popups of the match scene that the room state machine shows and hides.</summary>
public enum RoomPopup
{
    /// <summary>`popupConnecting`: searching, creating, waiting for the other user.</summary>
    Connecting,

    /// <summary>`popupNotFound`: no room found; retry creates one.</summary>
    NotFound,

    /// <summary>`popupReady`: the ready button of the handshake.</summary>
    Ready,

    /// <summary>`popupMessage`: the same account is in the room twice.</summary>
    Message,

    /// <summary>`popupOppLeftRoom`: the opponent left before the start.</summary>
    OppLeftRoom,

    /// <summary>`popupNetworkError`: the device lost its network.</summary>
    NetworkError,

    /// <summary>`m_popupSettingToken`: the stake setup that registers the match.</summary>
    SettingToken,
}
