using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The tap test shared by the level objects that are tapped directly.</summary>
internal static class LevelTap
{
    /// <summary>How far from an object, in x and in y, a tap still counts.</summary>
    public const float Distance = 0.9f;

    /// <summary>The world point of a primary pointer press in this frame, when there is one and a main camera.</summary>
    public static bool TryGetTap(EngineContext context, out Vec3 world)
    {
        var input = context.Service<Input>();
        if (input.PrimaryPointerDown && Camera.Main is { } cam)
        {
            world = cam.ScreenToWorld(input.PrimaryPointerPosition);
            return true;
        }
        world = default;
        return false;
    }

    public static bool IsNear(Vec3 position, Vec3 tap) =>
        MathF.Abs(tap.X - position.X) <= Distance && MathF.Abs(tap.Y - position.Y) <= Distance;
}
