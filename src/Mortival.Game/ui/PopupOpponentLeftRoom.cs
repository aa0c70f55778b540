using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The opponent-left and network-error notices; the close button leaves the match.</summary>
public class PopupOpponentLeftRoom : BasePopup
{
    protected override void OnStart() => AddCloseListener(ExitMatch);

    public override void Show()
    {
        Log.Info($"[PopupOpponentLeftRoom] Show \"{Name}\"");
        base.Show();
    }
}
