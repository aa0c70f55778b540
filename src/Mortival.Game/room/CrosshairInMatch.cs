using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Draws a player's crosshair only once the match has started: while the players wait, there is nothing
/// to aim at, and the crosshair would show through the menu's logo and the waiting popups. The entity keeps
/// moving and streaming its position meanwhile. Per-frame code.</summary>
public class CrosshairInMatch : Component
{
    private SpriteRenderer? _renderer;

    protected override void OnCreate()
    {
        _renderer = GetComponent<SpriteRenderer>();
        OnFrame();
    }

    protected override void OnFrame()
    {
        if (_renderer != null)
            _renderer.Enabled = QXGameSyncManagerBase._i is { IsGameStarted: true };
    }
}
