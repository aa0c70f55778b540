using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The match scene "IngameScene", loaded after login and again after every match or exit: the match core, the
/// room state machine with its network view, the match interface with the flow controller (the room's screens)
/// and the notice bar. The templates must be registered (<see cref="MatchTemplates"/>).
/// </summary>
public static class IngameScene
{
    public const string Name = QXUIHandler.SceneName;

    /// <summary>Registers the scene under its name with <paramref name="world"/>.</summary>
    public static void Register(World world) => world.RegisterScene(Name, w => Build(w));

    /// <summary>Builds the whole scene into <paramref name="world"/>; returns the flow controller.</summary>
    public static QXUIHandler Build(World world)
    {
        var caller = MatchSceneCore.Build(world);
        MatchSceneCore.AddNetworkManager(caller);
        return AddInterface(world, caller);
    }

    /// <summary>The interface around a match core: the match interface wired to <paramref name="caller"/> and the
    /// notice bar. For scenes that drive the room themselves (the level preview).</summary>
    public static QXUIHandler AddInterface(World world, QXNetWorkClassCaller caller)
    {
        var ui = MatchInterface.Build(world, caller);
        world.Add(NoticeBarTemplate.Build());
        return ui;
    }
}
