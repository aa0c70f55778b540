using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Mortival.Realtime.Protocol;
using Mortival.Relay.Rooms;

namespace Mortival.Relay;

// Room membership: joining, rejoining, dropping, leaving, master client and room lifetime.
public sealed partial class RelayServer
{
    /// <summary>
    /// The line break keeps the two parts apart: version "1" with name "23" and version "12" with
    /// name "3" get different keys. The same name under two game versions is two rooms.
    /// </summary>
    private static string RoomKey(string gameVersion, string name) => gameVersion + "\n" + name;

    /// <summary>A room that offers a random join a seat: <paramref name="preferred"/> when it is one, else the oldest.</summary>
    private RelayRoom? FindRandomRoom(string gameVersion, string preferred)
    {
        if (preferred.Length > 0 && _rooms.TryGetValue(RoomKey(gameVersion, preferred), out var named) && named.OffersRandomSeat)
            return named;
        foreach (var room in _roomOrder)
            if (room.GameVersion == gameVersion && room.OffersRandomSeat)
                return room;
        return null;
    }

    private RelayRoom CreateRoomRecord(string name, string gameVersion, int maxPlayers, byte flags, int playerTtl, int emptyTtl, string creatorAddress)
    {
        var room = new RelayRoom(name, gameVersion, maxPlayers, (flags & ProtocolConstants.FlagOpen) != 0,
            (flags & ProtocolConstants.FlagVisible) != 0, playerTtl, emptyTtl) { CreatorAddress = creatorAddress };
        _rooms[RoomKey(gameVersion, name)] = room;
        _roomOrder.Add(room);
        _roomCount = _rooms.Count;
        _roomsByAddress[creatorAddress] = RoomsCreatedFrom(creatorAddress) + 1;
        _logger.LogInformation("Room {Room} created (max {MaxPlayers}, player ttl {PlayerTtl} ms, empty ttl {EmptyTtl} ms)",
            name, maxPlayers, playerTtl, emptyTtl);
        return room;
    }

    /// <summary>
    /// A room whose only members are inactive members of the connection's own account (a client that crashed and
    /// came back) ends, so that account can make its room of that name anew at once; a room with anyone else in it,
    /// or anyone active, stays. The name stays this relay's in the directory: the new room takes it over.
    /// </summary>
    private void EndOwnGhostRoom(RelayConnection connection, RelayRoom room)
    {
        if (connection.UserId.Length == 0 || room.Actors.Count == 0)
            return;
        foreach (var actor in room.Actors.Values)
            if (!actor.IsInactive || actor.UserId != connection.UserId)
                return;
        foreach (var ghost in room.Actors.Values.ToList())
            RemoveActor(room, ghost, "its account made the room anew");
        if (!room.Removed)
            RemoveRoom(room, withdraw: false);
    }

    private void RemoveRoom(RelayRoom room, bool withdraw = true)
    {
        room.Removed = true;
        _rooms.Remove(RoomKey(room.GameVersion, room.Name));
        _roomOrder.Remove(room);
        _roomCount = _rooms.Count;
        var left = RoomsCreatedFrom(room.CreatorAddress) - 1;
        if (left == 0)
            _roomsByAddress.Remove(room.CreatorAddress);
        else
            _roomsByAddress[room.CreatorAddress] = left;
        if (withdraw)
            _directory?.Withdraw(room.GameVersion, room.Name);
        _logger.LogInformation("Room {Room} closed", room.Name);
    }

    private void AddActor(RelayConnection connection, RelayRoom room, List<KeyValuePair<string, byte[]>> properties)
    {
        var actor = new RelayActor(room.NextActorId++, connection.Nickname, connection.UserId, NewToken());
        // All or nothing: a set over either limit leaves the bag empty, and the join goes on.
        actor.Properties.TryApply(properties, _options.MaxPropertyCount, _options.MaxPropertyBytes);
        actor.Connection = connection;
        room.Actors.Add(actor.Id, actor);
        room.EmptySince = -1;
        Publish(room, seatTaken: true);
        Seat(connection, room, actor, isRejoin: false, sinceSequence: 0);
    }

    // A member back on a new connection is replayed the buffered calls after the last one it says it was given,
    // not after the buffer's end when its link died: calls sent to a dead link before the relay noticed (or to the
    // old connection of a quick rejoin) never arrived.
    private void Reactivate(RelayConnection connection, RelayRoom room, RelayActor actor, long lastBuffered)
    {
        var since = Math.Min(lastBuffered, room.BufferSequence);
        if (actor.Connection is { } old)
        {
            // The old connection has not timed out yet; the rejoin takes its place.
            old.Room = null;
            old.Actor = null;
            Close(old);
        }
        actor.Connection = connection;
        Seat(connection, room, actor, isRejoin: true, since);
        // Back from inactive, it may be the one who makes the room worth a random join again.
        Publish(room);
    }

    /// <summary>Puts a joining or returning member in its room: its copy of the room, then the news for the others.</summary>
    private void Seat(RelayConnection connection, RelayRoom room, RelayActor actor, bool isRejoin, long sinceSequence)
    {
        connection.Room = room;
        connection.Actor = actor;
        // Comes before SendJoined so that the snapshot already names the right master; the
        // newcomer is therefore left out of the master broadcast below.
        var masterChanged = UpdateMaster(room);
        SendJoined(connection, room, actor, isRejoin, sinceSequence);
        WritePlayerJoined(actor);
        Broadcast(room, actor);
        if (masterChanged)
            BroadcastMaster(room, actor);
        _logger.LogInformation("Room {Room}: actor {Actor} ({Nickname}) {Action}", room.Name, actor.Id, actor.Nickname,
            isRejoin ? "rejoined" : "joined");
    }

    /// <summary>A member's connection ended: inactive for the room's player time-to-live, or gone at once without one.</summary>
    private void DropActor(RelayRoom room, RelayActor actor, string reason)
    {
        if (room.PlayerTtl == 0)
        {
            RemoveActor(room, actor, reason);
            return;
        }
        actor.Connection = null;
        actor.InactiveSince = _time.Milliseconds;
        var w = _writer.Begin(MessageType.PlayerActivity);
        w.WriteInt32(actor.Id);
        w.WriteBool(true);
        Broadcast(room, actor);
        if (UpdateMaster(room))
            BroadcastMaster(room, null);
        // With nobody active left the directory stops offering the room to random joins.
        Publish(room);
        _logger.LogInformation("Room {Room}: actor {Actor} ({Nickname}) inactive ({Reason})", room.Name, actor.Id, actor.Nickname, reason);
    }

    /// <summary>A member leaves for good: its own objects and their buffered calls go with it.</summary>
    private void RemoveActor(RelayRoom room, RelayActor actor, string reason)
    {
        // Taken out before anything is broadcast, so the leaver gets none of the messages about
        // its own departure.
        room.Actors.Remove(actor.Id);
        if (actor.Connection is { } connection)
        {
            connection.Room = null;
            connection.Actor = null;
            actor.Connection = null;
        }
        // The ids are collected first because RemoveView changes ViewOrder, and changing a list
        // while enumerating it throws.
        _scratch.Clear();
        foreach (var id in room.ViewOrder)
            if (room.Views[id].Owner == actor.Id)
                _scratch.Add(id);
        foreach (var id in _scratch)
            RemoveView(room, id, null);
        _writer.Begin(MessageType.PlayerLeft).WriteInt32(actor.Id);
        Broadcast(room, null);
        if (UpdateMaster(room))
            BroadcastMaster(room, null);
        _logger.LogInformation("Room {Room}: actor {Actor} ({Nickname}) left ({Reason})", room.Name, actor.Id, actor.Nickname, reason);
        if (room.Actors.Count == 0)
        {
            room.EmptySince = _time.Milliseconds;
            // With a positive time-to-live the empty room stays, and Sweep closes it once that
            // time has passed since EmptySince.
            if (room.EmptyTtl <= 0)
                RemoveRoom(room);
        }
        // RemoveRoom has already withdrawn a closed room from the directory; publishing it now
        // would list it again.
        if (!room.Removed)
            Publish(room);
    }

    private void RemoveView(RelayRoom room, int viewId, RelayActor? except)
    {
        room.Views.Remove(viewId);
        room.ViewOrder.Remove(viewId);
        // Otherwise a later joiner would be replayed calls for a view that its snapshot does not
        // contain.
        room.Buffered.RemoveAll(call => call.ViewId == viewId);
        _writer.Begin(MessageType.Destroyed).WriteInt32(viewId);
        Broadcast(room, except);
    }

    /// <summary>The master client is the lowest active actor; true when it changed.</summary>
    private bool UpdateMaster(RelayRoom room)
    {
        var master = room.LowestActiveActor();
        if (master == room.Master)
            return false;
        room.PreviousMaster = room.Master;
        room.MasterChangedAt = _time.Milliseconds;
        room.Master = master;
        if (master != 0)
            _logger.LogInformation("Room {Room}: master client is now actor {Actor}", room.Name, master);
        return true;
    }

    private void BroadcastMaster(RelayRoom room, RelayActor? except)
    {
        _writer.Begin(MessageType.MasterChanged).WriteInt32(room.Master);
        Broadcast(room, except);
    }

    /// <summary>
    /// Appends to a message already begun. Joined and PlayerJoined share this layout, so a change
    /// here alters both.
    /// </summary>
    private void WritePlayer(RelayActor actor)
    {
        _writer.WriteInt32(actor.Id);
        _writer.WriteString(actor.Nickname);
        _writer.WriteString(actor.UserId);
        _writer.WriteBool(actor.IsInactive);
        actor.Properties.Write(_writer);
    }

    private void WriteView(RelayView view)
    {
        _writer.WriteInt32(view.Id);
        _writer.WriteInt32(view.Owner);
        _writer.WriteInt32(view.Creator);
        _writer.WriteBytes(view.Payload);
    }

    private void WritePlayerJoined(RelayActor actor)
    {
        _writer.Begin(MessageType.PlayerJoined);
        WritePlayer(actor);
    }

    private void SendJoined(RelayConnection connection, RelayRoom room, RelayActor actor, bool isRejoin, long sinceSequence)
    {
        var w = _writer.Begin(MessageType.Joined);
        w.WriteBool(isRejoin);
        w.WriteString(room.Name);
        w.WriteByte((byte)room.MaxPlayers);
        w.WriteByte(ProtocolConstants.RoomFlags(room.Open, room.Visible));
        w.WriteInt32(room.PlayerTtl);
        w.WriteInt32(room.EmptyTtl);
        w.WriteInt32(room.Master);
        w.WriteInt32(actor.Id);
        w.WriteUInt64(actor.Token);
        room.Properties.Write(w);
        w.WriteUInt16((ushort)room.Actors.Count);
        foreach (var member in room.Actors.Values)
            WritePlayer(member);
        w.WriteUInt16((ushort)room.ViewOrder.Count);
        foreach (var id in room.ViewOrder)
            WriteView(room.Views[id]);
        var replay = room.Buffered.Where(call => call.Sequence > sinceSequence).ToList();
        w.WriteUInt16((ushort)replay.Count);
        foreach (var call in replay)
        {
            w.WriteInt64(call.Sequence);
            w.WriteInt32(call.Timestamp);
            w.WriteInt32(call.Sender);
            w.WriteInt32(call.ViewId);
            w.WriteBytes(call.Body);
        }
        Send(connection);
    }

    private int RoomsCreatedFrom(string address) => _roomsByAddress.GetValueOrDefault(address);

    private void SendFailure(RelayConnection connection, RoomOperation operation, RoomError error, string text)
    {
        var w = _writer.Begin(MessageType.OperationFailed);
        w.WriteByte((byte)operation);
        w.WriteByte((byte)error);
        w.WriteString(text);
        Send(connection);
    }

    /// <summary>
    /// Drawn from the cryptographic generator because the token is what proves a rejoining client
    /// is the same member, so it must not be predictable.
    /// </summary>
    private static ulong NewToken()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return BitConverter.ToUInt64(bytes);
    }
}
