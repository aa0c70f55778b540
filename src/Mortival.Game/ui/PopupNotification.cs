using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The exit confirmation opened by the HUD's exit button: yes leaves the match, close only hides it.</summary>
public class PopupNotification : BasePopup
{
    public string titlePopup = "";
    public string messagePopup = "";
    public Button? yesButton;
    public Label? titleText;
    public Label? messageText;

    protected override void OnStart()
    {
        if (titleText != null)
            titleText.Text = titlePopup;
        if (messageText != null)
            messageText.Text = messagePopup;
        yesButton?.OnClick.AddListener(ExitMatch);
    }

    protected override void PlayShowSound() => SoundManager.Instance?.PlayOneShot(SoundType.AlertSound);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        yesButton?.OnClick.RemoveAllListeners();
    }
}
