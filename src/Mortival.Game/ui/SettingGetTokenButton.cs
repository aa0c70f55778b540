using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The settings' get-token button: a press only logs a line (tokens come from the account popup's faucet).</summary>
public class SettingGetTokenButton : ButtonHandle
{
    public override void OnClick() => Log.Info("[SettingGetTokenButton] get token pressed");
}
