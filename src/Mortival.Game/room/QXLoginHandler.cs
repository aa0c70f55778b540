using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// A small nickname screen that can stand before the match scene: a stored nickname goes straight on to the match
/// scene; otherwise OK (usable once something is typed) stores the typed one and goes on. The match scene replaces
/// it with the account's nickname when its room state machine is created. Main thread only.
/// </summary>
public class QXLoginHandler : Component
{
    /// <summary>The settings key of the stored nickname.</summary>
    public const string NET_NICKNAME = "NET_NICKNAME";

    public TextInput? m_inputText;
    public Button? m_okButton;

    protected override void OnCreate()
    {
        var stored = Context.Settings.GetString(NET_NICKNAME);
        if (stored.Length == 0)
            return;
        NetworkService.Of(Context).NickName = stored;
        World.LoadSceneInBackground(QXUIHandler.SceneName);
    }

    protected override void OnFrame()
    {
        if (m_okButton != null)
            m_okButton.Interactable = m_inputText is { Text.Length: > 0 };
    }

    /// <summary>The OK button: the typed nickname becomes the service nickname and is stored; on to the match.</summary>
    public void OnOKButtonClicked()
    {
        var nick = m_inputText?.Text ?? "";
        NetworkService.Of(Context).NickName = nick;
        Context.Settings.SetString(NET_NICKNAME, nick);
        Context.Settings.Save();
        World.LoadSceneInBackground(QXUIHandler.SceneName);
    }
}
