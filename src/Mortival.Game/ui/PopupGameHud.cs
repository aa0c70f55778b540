using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The match HUD: both players' widgets, the countdown, the on-screen joystick and shoot button (shown
/// by the flow controller for the chosen control mode), and the exit button that asks for confirmation.</summary>
public class PopupGameHud : BasePopup
{
    public InfoUI? uiPlayer;
    public InfoUI? uiHatter;
    public ShootButton? btnShoot;
    public CountDownTime? countTime;
    public SceneObject? m_joyStick;
    public Button? btnExit;

    protected override void OnStart() => btnExit?.OnClick.AddListener(OnClickExit);

    /// <summary>Shows the exit confirmation.</summary>
    public void OnClickExit() => UiHandler?.popupNotify?.Show();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        btnExit?.OnClick.RemoveAllListeners();
    }
}
