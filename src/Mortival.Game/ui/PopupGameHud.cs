using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The match HUD: both players' widgets, the countdown, the on-screen joystick and shoot button (shown
/// by the flow controller for the chosen control mode), the exit button that asks for confirmation, and in the
/// first match played on this machine a one-line hint on what scores.</summary>
public class PopupGameHud : BasePopup
{
    /// <summary>The hint of the first match.</summary>
    public const string FirstMatchHint = "Only head shots score a point: body shots count for nothing.";

    /// <summary>Settings key, set once the first match's hint was shown: it is shown once per data folder (this
    /// machine's user), whichever account plays.</summary>
    public const string FirstMatchHintKey = "FirstMatchHintShown";

    public SceneObject? m_firstMatchHint;
    public InfoUI? uiPlayer;
    public InfoUI? uiHatter;
    public ShootButton? btnShoot;
    public CountDownTime? countTime;
    public SceneObject? m_joyStick;
    public Button? btnExit;

    protected override void OnStart() => btnExit?.OnClick.AddListener(OnClickExit);

    /// <summary>Shows the HUD at a match start; the first time on this machine with the hint, marked as shown at once.</summary>
    public override void Show()
    {
        base.Show();
        if (m_firstMatchHint == null)
            return;
        var settings = Context.Settings;
        var first = settings.GetInt(FirstMatchHintKey, 0) == 0;
        m_firstMatchHint.SetActive(first);
        if (!first)
            return;
        settings.SetInt(FirstMatchHintKey, 1);
        settings.Save();
    }

    /// <summary>Shows the exit confirmation.</summary>
    public void OnClickExit() => UiHandler?.popupNotify?.Show();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        btnExit?.OnClick.RemoveAllListeners();
    }
}
