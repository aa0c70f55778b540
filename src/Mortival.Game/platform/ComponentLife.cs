using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Whether a component still stands for a live object: destroyed objects (also those whose destruction
/// waits for the end of the frame) read as absent.</summary>
public static class ComponentLife
{
    public static bool IsAlive(this Component? c) =>
        c != null && c.SceneObject.IsAlive();

    public static bool IsAlive(this SceneObject? o) => o is { IsDestroyed: false, IsDestroying: false };
}
