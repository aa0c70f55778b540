using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Cli.Preview;

/// <summary>
/// The player's avatar on the preview's panel, where a credited kill's trail flies: each frame it hands its world
/// position to the live effects as their end point, the place the game's HUD player widget will take.
/// </summary>
internal sealed class PreviewAvatar : Component
{
    protected override void OnFrame()
    {
        if (Camera.Main is not { } camera || QXNetWorkClassCaller.I?.m_effHandler is not { } effects)
            return;
        var target = camera.ScreenToWorld(RectTransform.Of(SceneObject).GetScreenCenter());
        foreach (var effect in effects.m_zeList)
            effect.EndPos = target;
    }
}
