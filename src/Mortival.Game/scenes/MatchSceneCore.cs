using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The simulation core of the match scene: the main camera, the background with its slots, the match clock, the
/// room clock, the level builder, the shot and effect handlers, the registry wired to them, and the sound manager
/// (unless one lives on from an earlier scene). The match scene
/// adds its interface around it; tests and the bot use it as it stands.
/// </summary>
public static class MatchSceneCore
{
    public const string MatchObjectName = "Match";

    /// <summary>Builds the core into <paramref name="world"/> (templates must be registered) and returns the registry.</summary>
    public static QXNetWorkClassCaller Build(World world)
    {
        SoundManager.AddTo(world);
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>().OrthographicSize = 5f;
        world.Add(camera);

        var background = world.Add(world.Build(BackgroundTemplate.Name));

        var match = new SceneObject(MatchObjectName);
        var caller = match.AddComponent<QXNetWorkClassCaller>();
        caller.m_gsyncManager = match.AddComponent<QXGameSyncManagerBase>();
        caller.m_nwRoomTimer = match.AddComponent<QXNetworkRoomTimer>();
        match.AddComponent<QXOnlineLevelBuilder>().m_lvlName = [.. LevelTemplates.Names];
        match.AddComponent<QXShootHandler>();
        caller.m_background = background.GetComponent<QXBackgroundHandler>();

        var effects = new SceneObject("Effects", match);
        caller.m_effHandler = effects.AddComponent<QXEffectHandler>();
        world.Add(match);
        return caller;
    }

    /// <summary>Adds the room state machine with its network view under the registry's object: the match scene's
    /// way into a room. Without it the caller drives the room itself (the level preview, scripted tests).</summary>
    public static QXNetworkManagerBase AddNetworkManager(QXNetWorkClassCaller caller)
    {
        var room = new SceneObject("NetworkManager");
        room.AddComponent<NetworkView>().ViewID = QXNetworkManagerBase.ViewId;
        var manager = room.AddComponent<QXNetworkManagerBase>();
        caller.m_nwManager = manager;
        caller.Context.World.Add(room, caller.SceneObject);
        return manager;
    }
}
