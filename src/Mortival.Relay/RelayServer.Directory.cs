using Microsoft.Extensions.Logging;
using Mortival.Realtime.Protocol;
using Mortival.Realtime.Transports;
using Mortival.Relay.Directory;
using Mortival.Relay.Rooms;

namespace Mortival.Relay;

// The cluster: rooms listed in the room directory, ways into rooms that another relay holds answered with a
// redirect. The relay holding a room always decides who gets in; the directory only says where rooms are.
public sealed partial class RelayServer
{
    private RoomDirectory? _directory;
    private long _nextTicket;
    private long _seatHoldsRefused;
    private readonly Dictionary<long, (string GameVersion, string Name)> _claims = new();

    /// <summary>This relay's id in the room directory; null for a relay alone.</summary>
    public string? DirectoryRelayId => _directory?.RelayId;

    private void StartDirectory(int boundPort)
    {
        if (_options.Directory is not { } options)
            return;
        var advertised = options.Advertise ?? (boundPort > 0 ? new RelayAddress("127.0.0.1", boundPort)
            : throw new InvalidOperationException("A relay in a cluster on a transport without a port needs an address to advertise."));
        _directory = new RoomDirectory(options, advertised, _logger);
        _directory.Start();
    }

    /// <summary>
    /// Takes a way into a room: decided here when this relay holds the room (or the directory cannot help),
    /// else after the directory's answer.
    /// </summary>
    private void Route(RelayConnection connection, RoomRequest request)
    {
        if (_directory is not { } directory || !NeedsDirectory(connection, request))
        {
            Enter(connection, request, DirectoryAnswer.Unavailable, null);
            return;
        }
        request.Ticket = ++_nextTicket;
        connection.Request = request;
        switch (request.Operation)
        {
            case RoomOperation.JoinRandom:
                // The seat held for its last random join, if any, is given back by this one.
                connection.SeatHeld = false;
                directory.FindRandom(connection.Id, request.Ticket, connection.GameVersion, connection.Address);
                break;
            case RoomOperation.CreateRoom:
                _claims[request.Ticket] = (connection.GameVersion, request.Name);
                directory.Claim(connection.Id, request.Ticket, new RoomListing(connection.GameVersion, request.Name,
                    (request.Flags & ProtocolConstants.FlagOpen) != 0, (request.Flags & ProtocolConstants.FlagVisible) != 0, 1, request.MaxPlayers));
                break;
            default:
                directory.Find(connection.Id, request.Ticket, connection.GameVersion, request.Name);
                break;
        }
    }

    private bool NeedsDirectory(RelayConnection connection, RoomRequest request) => request.Operation switch
    {
        // A random join sent here by a redirect stays here: it is not sent on again.
        RoomOperation.JoinRandom => request.Name.Length == 0 && FindRandomRoom(connection.GameVersion, "") is null,
        RoomOperation.CreateRoom => !request.NameGenerated && !_rooms.ContainsKey(RoomKey(connection.GameVersion, request.Name)),
        _ => !_rooms.ContainsKey(RoomKey(connection.GameVersion, request.Name)),
    };

    private void TakeDirectoryReplies()
    {
        if (_directory is not { } directory)
            return;
        while (directory.TryTakeReply(out var reply))
        {
            if (reply.Hold == SeatHold.Refused && Interlocked.Increment(ref _seatHoldsRefused) % 1000 == 1)
                _logger.LogWarning("Random join of connection {Connection} sent on without a seat held: its address holds as many as it may ({Refused} so in all)",
                    reply.ConnectionId, Interlocked.Read(ref _seatHoldsRefused));
            var claimed = _claims.Remove(reply.Ticket, out var claim) && reply.Answer == DirectoryAnswer.Claimed;
            if (!_connections.TryGetValue(reply.ConnectionId, out var connection) || connection.Closing
                || connection.Request is not { } request || request.Ticket != reply.Ticket)
            {
                // Its client went away: a name claimed for it is given back, unless a room here took it since, and
                // so is a seat held for it.
                if (claimed && !_rooms.ContainsKey(RoomKey(claim.GameVersion, claim.Name)))
                    directory.Withdraw(claim.GameVersion, claim.Name);
                if (reply.Hold == SeatHold.Held)
                    directory.Release(reply.ConnectionId);
                continue;
            }
            connection.Request = null;
            if (reply.Hold == SeatHold.Held)
                connection.SeatHeld = true;
            Enter(connection, request, reply.Answer, reply);
        }
    }

    /// <summary>
    /// Decides a way into a room on this relay; where it does not hold the room and the directory found it on
    /// another relay, sends the client there.
    /// </summary>
    private void Enter(RelayConnection connection, RoomRequest request, DirectoryAnswer answer, DirectoryReply? reply)
    {
        var found = answer == DirectoryAnswer.Found ? reply : null;
        var key = RoomKey(connection.GameVersion, request.Name);
        switch (request.Operation)
        {
            case RoomOperation.JoinRandom:
                if (FindRandomRoom(connection.GameVersion, request.Name) is { } random)
                    AddActor(connection, random, request.PlayerProperties);
                else if (found is { } there)
                    Redirect(connection, request.Operation, there);
                else
                    SendFailure(connection, RoomOperation.JoinRandom, RoomError.NoMatchFound, "No open room with a free place.");
                break;
            case RoomOperation.Join:
                if (!_rooms.ContainsKey(key) && found is { } named)
                    Redirect(connection, request.Operation, named);
                else
                    JoinNamed(connection, request);
                break;
            case RoomOperation.Rejoin:
                if (!_rooms.ContainsKey(key) && found is { } held)
                    Redirect(connection, request.Operation, held);
                else
                    RejoinNamed(connection, request);
                break;
            case RoomOperation.CreateRoom:
                if (_rooms.TryGetValue(key, out var ghostly))
                    EndOwnGhostRoom(connection, ghostly);
                if (_rooms.ContainsKey(key) || answer == DirectoryAnswer.Taken)
                    SendFailure(connection, RoomOperation.CreateRoom, RoomError.RoomExists, $"A room named \"{request.Name}\" exists.");
                else
                    CreateNamed(connection, request);
                break;
        }
        // In a room here now: the seat held for it elsewhere is free for others at once.
        if (connection.SeatHeld && connection.Room is not null)
        {
            connection.SeatHeld = false;
            _directory?.Release(connection.Id);
        }
    }

    private void Redirect(RelayConnection connection, RoomOperation operation, DirectoryReply found)
    {
        var w = _writer.Begin(MessageType.Redirect);
        w.WriteByte((byte)operation);
        w.WriteString(found.Relay!.Host);
        w.WriteUInt16((ushort)found.Relay.Port);
        w.WriteString(found.Room!);
        Send(connection);
        _logger.LogInformation("Connection {Connection} ({Nickname}) sent to {Relay} for room {Room}", connection.Id, connection.Nickname,
            found.Relay, found.Room);
    }

    /// <summary>
    /// Lists the room's state now in the directory (no-op for a relay alone); a room nobody active is in is listed
    /// as closed, so no relay sends a random join to it.
    /// </summary>
    private void Publish(RelayRoom room, bool seatTaken = false) =>
        _directory?.Publish(new RoomListing(room.GameVersion, room.Name, room.Open && room.Attended, room.Visible, room.Actors.Count, room.MaxPlayers),
            seatTaken);
}
