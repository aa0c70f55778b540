using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The player template "TestPlayer", created over the network for each player who joins a room: the crosshair
/// sprite, the network view whose state stream the player entity writes and reads, and the entity with both
/// players' crosshair and avatar pictures (local green, opponent red).
/// </summary>
public static class PlayerTemplates
{
    public const string TestPlayer = "TestPlayer";

    // Crosshairs draw over the zombies (layer 1) and the effects (layer 2).
    public const int SortingLayer = 3;

    private const float CrosshairPixelsPerUnit = 100f;

    public static readonly Sprite CrosshairLocal = new("sprites/crosshair_local.png", 128, 128, PixelsPerUnit: CrosshairPixelsPerUnit);
    public static readonly Sprite CrosshairOpponent = new("sprites/crosshair_opponent.png", 128, 128, PixelsPerUnit: CrosshairPixelsPerUnit);
    public static readonly Sprite AvatarLocal = new("sprites/avatar_local.png", 160, 160);
    public static readonly Sprite AvatarOpponent = new("sprites/avatar_opponent.png", 160, 160);

    /// <summary>Registers "TestPlayer" with <paramref name="world"/>; every client registers it, so networked
    /// creation by name finds it.</summary>
    public static void Register(World world) => world.RegisterTemplate(TestPlayer, Build);

    public static SceneObject Build()
    {
        var root = new SceneObject(TestPlayer);
        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.Sprite = CrosshairLocal;
        renderer.SortingLayer = SortingLayer;
        root.AddComponent<CrosshairInMatch>();
        var view = root.AddComponent<NetworkView>();
        var player = root.AddComponent<QXTestPlayer>();
        player.localResources = new PlayerResource { crossHair = CrosshairLocal, avatar = AvatarLocal };
        player.oppResources = new PlayerResource { crossHair = CrosshairOpponent, avatar = AvatarOpponent };
        view.ObservedComponent = player;
        return root;
    }
}
