using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The exit confirmation opened by the HUD's exit button: yes leaves the match, close only hides it. With
/// <see cref="messageOf"/> set, each showing asks it for the message (what leaving now does).</summary>
public class PopupNotification : BasePopup
{
    public string titlePopup = "";
    public string messagePopup = "";

    /// <summary>The message for the moment the popup shows; null keeps <see cref="messagePopup"/>.</summary>
    public Func<string>? messageOf;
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

    public override void Show()
    {
        if (messageOf != null)
        {
            messagePopup = messageOf();
            if (messageText != null)
                messageText.Text = messagePopup;
        }
        base.Show();
    }

    protected override void PlayShowSound() => SoundManager.Instance?.PlayOneShot(SoundType.AlertSound);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        yesButton?.OnClick.RemoveAllListeners();
    }
}
