namespace Mortival.Realtime.Protocol;

/// <summary>Which request an OperationFailed message answers.</summary>
public enum RoomOperation : byte
{
    JoinRandom = 1,
    CreateRoom = 2,
    Rejoin = 3,
    Join = 4,
}
