namespace Mortival.Realtime.Protocol;

/// <summary>The first byte of every message. Client-to-relay types are below 64, relay-to-client from 64.</summary>
public enum MessageType : byte
{
    // client -> relay
    Hello = 1,
    /// <summary>Player properties, then optionally the name of a preferred room (sent after a redirect).</summary>
    JoinRandom = 2,
    CreateRoom = 3,
    Rejoin = 4,
    LeaveRoom = 5,
    SetRoomProperties = 6,
    SetPlayerProperties = 7,
    SetRoomFlags = 8,
    Instantiate = 9,
    Destroy = 10,
    Call = 11,
    Stream = 12,
    Ping = 13,
    JoinRoom = 14,

    // relay -> client
    Welcome = 64,
    Refused = 65,
    OperationFailed = 66,
    Joined = 67,
    Left = 68,
    PlayerJoined = 69,
    PlayerActivity = 70,
    PlayerLeft = 71,
    MasterChanged = 72,
    RoomProperties = 73,
    PlayerProperties = 74,
    RoomFlags = 75,
    Instantiated = 76,
    Destroyed = 77,
    CallForward = 78,
    StreamForward = 79,
    Pong = 80,

    /// <summary>
    /// The room asked for is held by another relay of the cluster: operation byte, host, port (uint16) and the
    /// room's name. The client connects there and asks again (a random join names the room as its preference).
    /// </summary>
    Redirect = 81,
}
