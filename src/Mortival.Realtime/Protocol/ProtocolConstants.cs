namespace Mortival.Realtime.Protocol;

/// <summary>Fixed numbers of the wire protocol shared by the client and the relay.</summary>
public static class ProtocolConstants
{
    /// <summary>Version sent in the handshake; the relay refuses other versions.</summary>
    public const ushort Version = 2;

    /// <summary>Key of the transport-level connection request.</summary>
    public const string ConnectionKey = "mortival-relay";

    /// <summary>Scene views use ids 1..SceneViewIdLimit-1.</summary>
    public const int SceneViewIdLimit = 1000;

    /// <summary>Each actor instantiates views with ids actor × ViewIdsPerActor + 1 .. + ViewIdsPerActor-1.</summary>
    public const int ViewIdsPerActor = 1000;

    /// <summary>Most values in one call, one stream entry or one instantiation's data.</summary>
    public const int MaxValues = 64;

    /// <summary>Most view entries in one stream message.</summary>
    public const int MaxStreamEntries = 64;

    /// <summary>Flag bit of an open room.</summary>
    public const byte FlagOpen = 1;

    /// <summary>Flag bit of a visible room.</summary>
    public const byte FlagVisible = 2;

    /// <summary>The flags byte of a room that is <paramref name="open"/> and <paramref name="visible"/> or not.</summary>
    public static byte RoomFlags(bool open, bool visible) => (byte)((open ? FlagOpen : 0) | (visible ? FlagVisible : 0));

    /// <summary>The actor that owns view <paramref name="viewId"/> by its id range (0 for scene views).</summary>
    public static int ActorOfViewId(int viewId) => viewId / ViewIdsPerActor;
}
