/*
 * Turns the bytes a client sent into room changes and replies. OnMessage finds the connection and
 * passes the bytes to Handle, which checks size, rate and greeting and then picks a handler by
 * message type; the Violation that comes back decides whether the message is dropped and whether
 * the client is charged. Handlers parse the whole message before they change anything, so one that
 * fails to parse leaves the room untouched. Requests to enter a room go to Route as a RoomRequest,
 * and JoinNamed, CreateNamed and RejoinNamed carry them out. Replies share one _writer, so a
 * message begun must be sent before the next Begin.
 */
using Microsoft.Extensions.Logging;
using Mortival.Realtime.Protocol;
using Mortival.Realtime.Transports;
using Mortival.Relay.Directory;
using Mortival.Relay.Rooms;

namespace Mortival.Relay;

// Decoding and checking of every client message. Nothing here may throw out: the relay serves everyone else.
public sealed partial class RelayServer
{
    /// <summary>
    /// Upper bound on the length of strings such as nicknames, property keys, templates and called
    /// method names. The tests use &gt;, so 128 itself passes.
    /// </summary>
    private const int MaxNameLength = 128;

    // A room-property write the master sent before it heard that it no longer is: still the master's.
    private const int MasterHandoverMs = 2000;

    /// <summary>
    /// Runs one message through Handle and settles the outcome. Stale counts as dropped but costs
    /// the client nothing, since a client whose picture of the room lags a little behind can send
    /// such a message in good faith. Any other violation also goes to Violate, which may end the
    /// connection.
    /// </summary>
    private void OnMessage(int connectionId, ReadOnlySpan<byte> message)
    {
        // An unknown or closing connection is turned away before the counters move, so what it
        // still sends is neither handled nor charged.
        if (!_connections.TryGetValue(connectionId, out var connection) || connection.Closing)
            return;
        _received++;
        Violation result;
        // An exception costs the client one Malformed and stays with this message. State that a
        // handler changed before it threw is not rolled back.
        try
        {
            result = Handle(connection, message);
        }
        catch (Exception ex)
        {
            Interlocked.Increment(ref _faults);
            _logger.LogWarning(ex, "Message from connection {Connection} could not be handled", connectionId);
            result = Violation.Malformed;
        }
        if (result == Violation.None)
            return;
        _dropped++;
        if (result != Violation.Stale)
            Violate(connection, result);
    }

    /// <summary>Tells the client why and closes its connection.</summary>
    private void Refuse(RelayConnection connection, DisconnectCause cause)
    {
        // The cause has to go out before Close ends the connection.
        _writer.Begin(MessageType.Refused).WriteByte((byte)cause);
        Send(connection);
        Close(connection);
    }

    /// <summary>
    /// Counts broken rules in fixed windows: the first violation after ViolationWindowMs has run
    /// out starts a new window at zero. MaxViolations is the number tolerated, so with a limit of
    /// 20 the 20th passes and the 21st disconnects.
    /// </summary>
    private void Violate(RelayConnection connection, Violation violation)
    {
        _violations++;
        var now = _time.Milliseconds;
        if (now - connection.ViolationWindowStart > ViolationWindowMs)
        {
            connection.ViolationWindowStart = now;
            connection.Violations = 0;
        }
        // The violation is counted even on a closing connection, but the Closing test keeps it
        // from being refused and counted as kicked a second time.
        if (++connection.Violations <= _options.MaxViolations || connection.Closing)
            return;
        _kicked++;
        _logger.LogWarning("Connection {Connection} ({Nickname}) disconnected after {Count} broken rules, last {Violation}",
            connection.Id, connection.Nickname, connection.Violations, violation);
        Refuse(connection, DisconnectCause.ClosedByServer);
    }

    /// <summary>
    /// A token bucket: tokens grow with the time passed, up to MessageBurst, and a message costs
    /// one. At 50 messages a second, a gap of 30 ms adds 30 * 50 / 1000 = 1.5 tokens. Fractions are
    /// kept, so several short gaps add up to a whole token.
    /// </summary>
    private bool TakeToken(RelayConnection connection)
    {
        var now = _time.Milliseconds;
        connection.Tokens = Math.Min(_options.MessageBurst,
            connection.Tokens + (now - connection.LastRefill) * _options.MaxMessagesPerSecond / 1000.0);
        // Moved even when the message is then refused; otherwise the same stretch of time would be
        // credited again at the next message.
        connection.LastRefill = now;
        if (connection.Tokens < 1)
            return false;
        connection.Tokens -= 1;
        return true;
    }

    /// <summary>
    /// The cheap checks come first: an oversized message is rejected before it takes a token, and
    /// one over the rate before it is parsed. What follows depends on the connection's state: not
    /// greeted, greeted, or seated in a room.
    /// </summary>
    private Violation Handle(RelayConnection connection, ReadOnlySpan<byte> message)
    {
        if (message.Length > _options.MaxMessageBytes)
            return Violation.TooLarge;
        if (!TakeToken(connection))
            return Violation.RateLimited;
        var r = new PacketReader(message);
        var type = (MessageType)r.ReadByte();
        // Catches an empty message, which has no type byte.
        if (r.Failed)
            return Violation.Malformed;
        // Until OnHello sets Greeted, nothing but Hello is accepted. A second Hello matches no
        // case further down and ends as Malformed, in a room or out of one.
        if (!connection.Greeted)
            return type == MessageType.Hello ? OnHello(connection, ref r) : Violation.NotAllowed;
        // These need no room, so they are dispatched before the room test. The four that enter a
        // room turn away a client that is already in one through RefuseEntry.
        switch (type)
        {
            case MessageType.Ping: return OnPing(connection, ref r);
            case MessageType.JoinRandom: return OnJoinRandom(connection, ref r, message);
            case MessageType.CreateRoom: return OnCreateRoom(connection, ref r, message);
            case MessageType.Rejoin: return OnRejoin(connection, ref r);
            case MessageType.JoinRoom: return OnJoinRoom(connection, ref r, message);
        }
        // A room message from a client without a room is Stale, because it may have been sent
        // before the client heard that it was out. Types numbered above JoinRoom get no such
        // excuse, so this test depends on the numeric order of MessageType; mind it when adding a
        // type.
        if (connection.Room is not { } room || connection.Actor is not { } actor)
            return type is MessageType.Hello or > MessageType.JoinRoom ? Violation.Malformed : Violation.Stale;
        return type switch
        {
            MessageType.LeaveRoom => OnLeave(connection, room, actor, ref r),
            MessageType.SetRoomProperties => OnSetRoomProperties(room, actor, ref r, message),
            MessageType.SetPlayerProperties => OnSetPlayerProperties(room, actor, ref r, message),
            MessageType.SetRoomFlags => OnSetRoomFlags(room, actor, ref r),
            MessageType.Instantiate => OnInstantiate(room, actor, ref r, message),
            MessageType.Destroy => OnDestroy(room, actor, ref r),
            MessageType.Call => OnCall(room, actor, ref r, message),
            MessageType.Stream => OnStream(room, actor, ref r, message),
            _ => Violation.Malformed,
        };
    }

    private Violation OnHello(RelayConnection connection, ref PacketReader r)
    {
        var version = r.ReadUInt16();
        var gameVersion = r.ReadString();
        var nickname = r.ReadString();
        var userId = r.ReadString();
        if (!r.IsCompleteAndValid || gameVersion.Length > MaxNameLength || nickname.Length > MaxNameLength || userId.Length > MaxNameLength)
            return Violation.Malformed;
        // Returns None because Refuse has already answered and closed the connection; a violation
        // would be charged on top of that.
        if (version != ProtocolConstants.Version)
        {
            Refuse(connection, DisconnectCause.ProtocolMismatch);
            return Violation.None;
        }
        // From here on Handle lets the other message types through, so this waits until the fields
        // and the version have passed.
        connection.Greeted = true;
        EndPending(connection);
        connection.GameVersion = gameVersion;
        connection.Nickname = nickname;
        connection.UserId = userId;
        var w = _writer.Begin(MessageType.Welcome);
        w.WriteUInt16(ProtocolConstants.Version);
        w.WriteInt32(ServerClock);
        Send(connection);
        return Violation.None;
    }

    private Violation OnPing(RelayConnection connection, ref PacketReader r)
    {
        var sentAt = r.ReadDouble();
        if (!r.IsCompleteAndValid)
            return Violation.Malformed;
        // The fraction of a millisecond lets clients agree on ServerClock well below its 1 ms step.
        var precise = _time.PreciseMilliseconds;
        // Splits the time into whole milliseconds and 1/65536ths of one: 1234.25 goes out as 1234
        // and 0.25 * 65536 = 16384. The clamp keeps a fraction just below 1 within the 16 bits.
        var whole = (long)Math.Floor(precise);
        var w = _writer.Begin(MessageType.Pong);
        w.WriteDouble(sentAt);
        // Wraps instead of failing once the count passes int.MaxValue, after about 24.9 days of
        // milliseconds.
        w.WriteInt32(unchecked((int)whole));
        w.WriteUInt16((ushort)Math.Clamp((precise - whole) * 65536, 0, 65535));
        Send(connection, Delivery.Sequenced);
        return Violation.None;
    }

    /// <summary>Reads a property table as encoded values; null when malformed.</summary>
    private static List<KeyValuePair<string, byte[]>>? ReadRawProperties(ref PacketReader r, ReadOnlySpan<byte> message)
    {
        int count = r.ReadUInt16();
        // Takes three bytes as the least an entry needs, so an inflated count is refused before a
        // list of that capacity is allocated: a count of 1000 needs at least 3000 bytes still
        // unread.
        if (r.Failed || count * 3 > r.Remaining)
            return null;
        var list = new List<KeyValuePair<string, byte[]>>(count);
        for (var i = 0; i < count; i++)
        {
            var key = r.ReadString();
            // The value is stepped over, not decoded, and the bytes between the two positions are
            // its encoded form. They are copied because a span over the incoming message cannot be
            // kept in a list. A key that appears twice is listed twice.
            var start = r.Position;
            r.SkipValue();
            if (r.Failed || key.Length == 0 || key.Length > MaxNameLength)
                return null;
            list.Add(new(key, message[start..r.Position].ToArray()));
        }
        return list;
    }

    /// <summary>
    /// Measures a table as sent, by entry count and by the summed sizes of keys and values.
    /// Repeated keys count each time, and a table exactly at a limit fits.
    /// </summary>
    private bool PropertiesFit(List<KeyValuePair<string, byte[]>> properties)
    {
        var bytes = 0;
        foreach (var (key, value) in properties)
            bytes += PropertyBag.Size(key, value);
        return properties.Count <= _options.MaxPropertyCount && bytes <= _options.MaxPropertyBytes;
    }

    /// <summary>The refusals every way into a room shares: its sender is in one already, or brought properties over the limits.</summary>
    private Violation? RefuseEntry(RelayConnection connection, RoomOperation operation, bool propertiesFit,
        string tooLarge = "Player properties too large.")
    {
        // Both refusals send the client a failure, but they differ in price: asking again while in
        // a room or on the way into one is Stale and free, while oversized properties are charged.
        // A null result tells the caller to go on.
        if (connection.Room is not null || connection.Request is not null)
        {
            SendFailure(connection, operation, RoomError.NotReady, connection.Room is not null ? "Already in a room." : "Already joining a room.");
            return Violation.Stale;
        }
        if (propertiesFit)
            return null;
        SendFailure(connection, operation, RoomError.InvalidRequest, tooLarge);
        return Violation.PropertyLimit;
    }

    private Violation OnJoinRandom(RelayConnection connection, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        var properties = ReadRawProperties(ref r, message);
        // The preferred room is optional: a message that ends after the properties states no
        // preference.
        var preferred = properties is not null && r.Remaining > 0 ? r.ReadString() : "";
        if (properties is null || !r.IsCompleteAndValid || preferred.Length > MaxNameLength)
            return Violation.Malformed;
        if (RefuseEntry(connection, RoomOperation.JoinRandom, PropertiesFit(properties)) is { } refused)
            return refused;
        // None means the request was well formed and passed on, not that the client has a seat. A
        // failure found later reaches the client through SendFailure.
        Route(connection, new RoomRequest(RoomOperation.JoinRandom, preferred, properties));
        return Violation.None;
    }

    /// <summary>
    /// Checks just the message and the sender's state. Whether the room exists, is open and has a
    /// seat is decided in JoinNamed.
    /// </summary>
    private Violation OnJoinRoom(RelayConnection connection, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        var name = r.ReadString();
        var properties = ReadRawProperties(ref r, message);
        if (properties is null || !r.IsCompleteAndValid)
            return Violation.Malformed;
        if (RefuseEntry(connection, RoomOperation.Join, PropertiesFit(properties)) is { } refused)
            return refused;
        Route(connection, new RoomRequest(RoomOperation.Join, name, properties));
        return Violation.None;
    }

    /// <summary>
    /// The order of the tests picks the error, so a room both full and closed reports RoomFull. The
    /// key includes the game version, so a room of the same name made under another version is not
    /// found.
    /// </summary>
    private void JoinNamed(RelayConnection connection, RoomRequest request)
    {
        var (error, text) = !_rooms.TryGetValue(RoomKey(connection.GameVersion, request.Name), out var room) ? (RoomError.RoomNotFound, "No such room.")
            : room.IsFull ? (RoomError.RoomFull, "The room is full.")
            : !room.Open ? (RoomError.RoomClosed, "The room is closed.")
            : (RoomError.None, "");
        if (error != RoomError.None)
            SendFailure(connection, RoomOperation.Join, error, text);
        else
            AddActor(connection, room!, request.PlayerProperties);
    }

    /// <summary>
    /// Reads the name, the options and two property tables, room first and player second. The flags
    /// byte may use its two lowest bits, so anything above 3 is malformed.
    /// </summary>
    private Violation OnCreateRoom(RelayConnection connection, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        var name = r.ReadString();
        var maxPlayers = r.ReadByte();
        var flags = r.ReadByte();
        var playerTtl = r.ReadInt32();
        var emptyTtl = r.ReadInt32();
        var roomProperties = ReadRawProperties(ref r, message);
        // Left unread when the first table failed, so the one null test below covers both tables
        // and roomProperties can be used as non-null after it.
        var playerProperties = roomProperties is null ? null : ReadRawProperties(ref r, message);
        if (playerProperties is null || !r.IsCompleteAndValid || name.Length > MaxNameLength || flags > 3)
            return Violation.Malformed;
        if (RefuseEntry(connection, RoomOperation.CreateRoom, PropertiesFit(roomProperties!) && PropertiesFit(playerProperties), "Properties too large.") is { } refused)
            return refused;
        // Options that parse but lie out of range get a readable reason as well as a charged
        // violation.
        if (RoomOptionsError(maxPlayers, playerTtl, emptyTtl) is { } wrong)
        {
            SendFailure(connection, RoomOperation.CreateRoom, RoomError.InvalidRequest, wrong);
            return Violation.NotAllowed;
        }
        // Checked again when the room is made; here it spares the directory a claim that would be refused.
        if (RefuseRoomPastCap(connection))
            return Violation.RoomLimit;
        // An empty name asks the relay to choose one, a GUID of 32 hex digits. NameGenerated
        // travels with the request because CreateNamed treats chosen and generated names
        // differently when it has to give up.
        var generated = name.Length == 0;
        Route(connection, new RoomRequest(RoomOperation.CreateRoom, generated ? Guid.NewGuid().ToString("N") : name, playerProperties)
        {
            MaxPlayers = maxPlayers,
            Flags = flags,
            PlayerTtl = playerTtl,
            EmptyTtl = emptyTtl,
            RoomProperties = roomProperties!,
            NameGenerated = generated,
        });
        return Violation.None;
    }

    /// <summary>Why a room may not be made with these options (the game's rooms are the yardstick); null when it may.</summary>
    private string? RoomOptionsError(int maxPlayers, int playerTtl, int emptyTtl) =>
        maxPlayers < 2 || maxPlayers > _options.MaxRoomPlayers ? $"A room is for 2 to {_options.MaxRoomPlayers} players."
        : playerTtl < 0 || playerTtl > _options.MaxPlayerTtlMs ? $"A player time-to-live is 0 to {_options.MaxPlayerTtlMs} ms."
        : emptyTtl < 0 || emptyTtl > _options.MaxEmptyRoomTtlMs ? $"An empty room time-to-live is 0 to {_options.MaxEmptyRoomTtlMs} ms."
        : null;

    /// <summary>Answers a creation past the cap on rooms from the sender's address with a failure; true when it did.</summary>
    private bool RefuseRoomPastCap(RelayConnection connection)
    {
        // A cap of zero or less turns the limit off. CreateRoomRecord raises the count and
        // RemoveRoom lowers it, so it covers rooms that exist now, not those ever made. With a cap
        // of 3, an address holding two rooms may make a third but not a fourth.
        var cap = _options.MaxRoomsPerAddress;
        if (cap <= 0 || RoomsCreatedFrom(connection.Address) < cap)
            return false;
        SendFailure(connection, RoomOperation.CreateRoom, RoomError.InvalidRequest, $"Too many rooms from this address (at most {cap}).");
        return true;
    }

    private void CreateNamed(RelayConnection connection, RoomRequest request)
    {
        // Other connections of the address may have made rooms while the directory was asked.
        if (RefuseRoomPastCap(connection))
        {
            // No room will come of the request, so a name the client chose is given back to the
            // directory, where there is one.
            if (!request.NameGenerated)
                _directory?.Withdraw(connection.GameVersion, request.Name);
            // OnCreateRoom reports None for this message, so OnMessage does not count the refusal;
            // the drop and the charge are booked here instead.
            _dropped++;
            Violate(connection, Violation.RoomLimit);
            return;
        }
        var room = CreateRoomRecord(request.Name, connection.GameVersion, request.MaxPlayers, request.Flags, request.PlayerTtl, request.EmptyTtl,
            connection.Address);
        // Has to come before AddActor, which sends the creator its Joined message with the room's
        // properties in it.
        room.Properties.TryApply(request.RoomProperties, _options.MaxPropertyCount, _options.MaxPropertyBytes);
        AddActor(connection, room, request.PlayerProperties);
    }

    /// <summary>
    /// lastBuffered is the sequence number of the last buffered call the client received; 0 asks
    /// for the same replay a newcomer gets. A rejoin brings no properties, so that part of
    /// RefuseEntry is passed as met.
    /// </summary>
    private Violation OnRejoin(RelayConnection connection, ref PacketReader r)
    {
        var name = r.ReadString();
        var actorId = r.ReadInt32();
        var token = r.ReadUInt64();
        var lastBuffered = r.ReadInt64();
        if (!r.IsCompleteAndValid || lastBuffered < 0)
            return Violation.Malformed;
        if (RefuseEntry(connection, RoomOperation.Rejoin, propertiesFit: true) is { } refused)
            return refused;
        Route(connection, new RoomRequest(RoomOperation.Rejoin, name, []) { ActorId = actorId, Token = token, LastBuffered = lastBuffered });
        return Violation.None;
    }

    private void RejoinNamed(RelayConnection connection, RoomRequest request)
    {
        if (!_rooms.TryGetValue(RoomKey(connection.GameVersion, request.Name), out var room))
        {
            SendFailure(connection, RoomOperation.Rejoin, RoomError.RoomNotFound, $"The room \"{request.Name}\" does not exist.");
            return;
        }
        // The actor id picks the seat; the token, which SendJoined gave the member, and the user
        // id must both match it. The mismatches share one answer. The seat need not be inactive:
        // Reactivate closes an old connection still attached to it.
        if (!room.Actors.TryGetValue(request.ActorId, out var actor) || actor.Token != request.Token || actor.UserId != connection.UserId)
        {
            SendFailure(connection, RoomOperation.Rejoin, RoomError.InvalidRequest, "That member cannot rejoin.");
            return;
        }
        Reactivate(connection, room, actor, request.LastBuffered);
    }

    private Violation OnLeave(RelayConnection connection, RelayRoom room, RelayActor actor, ref PacketReader r)
    {
        // The message carries nothing after its type, so any further byte makes it malformed.
        if (!r.IsCompleteAndValid)
            return Violation.Malformed;
        // Runs before Left is begun, because its own broadcasts use the same writer. It also
        // detaches the connection from the room, so the client can enter another one afterwards.
        RemoveActor(room, actor, "left the room");
        _writer.Begin(MessageType.Left);
        Send(connection);
        return Violation.None;
    }

    /// <summary>
    /// Once TryApply accepts them, the changes rather than the full table go to the room, sender
    /// included.
    /// </summary>
    private Violation OnSetRoomProperties(RelayRoom room, RelayActor actor, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        var changes = ReadRawProperties(ref r, message);
        if (changes is null || !r.IsCompleteAndValid)
            return Violation.Malformed;
        // The role may have moved while the write was under way, so WritesRoom still accepts the
        // previous master 1999 ms after the change, but not at 2000. If the role moves twice in
        // that time, just the latest previous master qualifies.
        if (!WritesRoom(room, actor))
            return Violation.NotAllowed;
        if (!room.Properties.TryApply(changes, _options.MaxPropertyCount, _options.MaxPropertyBytes))
            return Violation.PropertyLimit;
        var w = _writer.Begin(MessageType.RoomProperties);
        w.WriteInt32(actor.Id);
        PropertyBag.WriteTable(w, changes);
        Broadcast(room, null);
        return Violation.None;
    }

    /// <summary>Room properties are the master's, or the previous master's for a moment after the role moved.</summary>
    private bool WritesRoom(RelayRoom room, RelayActor actor) =>
        actor.Id == room.Master || (actor.Id == room.PreviousMaster && _time.Milliseconds - room.MasterChangedAt < MasterHandoverMs);

    private Violation OnSetPlayerProperties(RelayRoom room, RelayActor actor, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        var targetId = r.ReadInt32();
        var changes = ReadRawProperties(ref r, message);
        if (changes is null || !r.IsCompleteAndValid)
            return Violation.Malformed;
        // A target that is gone is Stale, while another member who is present is NotAllowed:
        // players write their own properties. The two ids sent below are therefore equal.
        if (!room.Actors.TryGetValue(targetId, out var target))
            return Violation.Stale;
        if (target != actor)
            return Violation.NotAllowed;
        if (!target.Properties.TryApply(changes, _options.MaxPropertyCount, _options.MaxPropertyBytes))
            return Violation.PropertyLimit;
        var w = _writer.Begin(MessageType.PlayerProperties);
        w.WriteInt32(actor.Id);
        w.WriteInt32(target.Id);
        PropertyBag.WriteTable(w, changes);
        Broadcast(room, null);
        return Violation.None;
    }

    private Violation OnSetRoomFlags(RelayRoom room, RelayActor actor, ref PacketReader r)
    {
        var flags = r.ReadByte();
        if (!r.IsCompleteAndValid || flags > 3)
            return Violation.Malformed;
        // Anyone but the present master is turned away without charge, a former master included;
        // the grace period of WritesRoom does not apply to flags.
        if (room.Master != actor.Id)
            return Violation.Stale;
        // The byte replaces both flags together, so one left out is switched off.
        room.Open = (flags & ProtocolConstants.FlagOpen) != 0;
        room.Visible = (flags & ProtocolConstants.FlagVisible) != 0;
        Publish(room);
        _writer.Begin(MessageType.RoomFlags).WriteByte(flags);
        Broadcast(room, null);
        _logger.LogInformation("Room {Room}: open {Open}, visible {Visible}", room.Name, room.Open, room.Visible);
        return Violation.None;
    }

    private Violation OnInstantiate(RelayRoom room, RelayActor actor, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        var viewId = r.ReadInt32();
        var roomOwned = r.ReadBool();
        // From the template to the end, the message is checked by reading past it, then stored as
        // it came. WriteView sends those same bytes now and to members who join later.
        var payloadStart = r.Position;
        var template = r.ReadString();
        r.ReadVector();
        r.SkipValues();
        if (!r.IsCompleteAndValid || template.Length is 0 or > MaxNameLength)
            return Violation.Malformed;
        // Clients choose view ids themselves, so the id has to belong to the sender, have a serial
        // above zero and be unused. A negative id fails too, since its remainder in C# is zero or
        // negative.
        var serial = viewId % ProtocolConstants.ViewIdsPerActor;
        if (ProtocolConstants.ActorOfViewId(viewId) != actor.Id || serial <= 0 || room.Views.ContainsKey(viewId))
            return Violation.NotAllowed;
        // Views owned by the room are for the master to make. The sender may have just lost that
        // role, hence Stale.
        if (roomOwned && room.Master != actor.Id)
            return Violation.Stale;
        if (room.Views.Count >= _options.MaxViewsPerRoom)
            return Violation.ViewLimit;
        // Owner 0 stands for the room itself; the creator is recorded separately.
        var view = new RelayView(viewId, roomOwned ? 0 : actor.Id, actor.Id, message[payloadStart..].ToArray());
        room.Views[viewId] = view;
        // Views and ViewOrder must hold the same ids: SendJoined walks ViewOrder and looks each
        // one up in Views, so an id missing there would throw. RemoveView takes the id out of
        // both.
        room.ViewOrder.Add(viewId);
        _writer.Begin(MessageType.Instantiated);
        WriteView(view);
        Broadcast(room, actor);
        return Violation.None;
    }

    private Violation OnDestroy(RelayRoom room, RelayActor actor, ref PacketReader r)
    {
        var viewId = r.ReadInt32();
        if (!r.IsCompleteAndValid)
            return Violation.Malformed;
        if (!room.Views.TryGetValue(viewId, out var view))
            return Violation.Stale;
        // The master may destroy the room's views and an owner its own. The wrong sender is Stale
        // for a room view, because the master role can move under a message on its way, and
        // NotAllowed for another player's view.
        if (view.Owner == 0 ? room.Master != actor.Id : view.Owner != actor.Id)
            return view.Owner == 0 ? Violation.Stale : Violation.NotAllowed;
        // Also discards the view's buffered calls, so later joiners are not replayed calls to a
        // view that is gone.
        RemoveView(room, viewId, actor);
        return Violation.None;
    }

    private Violation OnCall(RelayRoom room, RelayActor actor, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        var target = (CallTarget)r.ReadByte();
        var viewId = r.ReadInt32();
        // The body, method name and arguments, is checked for form here and then forwarded as raw
        // bytes.
        var bodyStart = r.Position;
        var methodLength = r.SkipString();
        r.SkipValues();
        // The cast from a byte accepts any value, so IsDefined is what rejects an unknown target.
        if (!r.IsCompleteAndValid || !Enum.IsDefined(target) || methodLength is 0 or > MaxNameLength)
            return Violation.Malformed;
        // Ids from 1 up to but not including SceneViewIdLimit are accepted without a lookup in
        // room.Views; other ids must be registered there.
        var sceneView = viewId is > 0 and < ProtocolConstants.SceneViewIdLimit;
        if (!sceneView && !room.Views.ContainsKey(viewId))
            return Violation.Stale;
        var body = message[bodyStart..];
        // Taken once, so a buffered call replayed later carries the same time as when it was first
        // forwarded.
        var timestamp = ServerClock;
        long sequence = 0;
        if (target is CallTarget.AllBuffered or CallTarget.OthersBuffered or CallTarget.AllBufferedViaRelay)
        {
            // Tested before a number is taken: a call the buffer has no place for is not forwarded
            // either.
            if (room.Buffered.Count >= _options.MaxBufferedCalls)
                return Violation.ViewLimit;
            // Numbers are not reused when calls leave the buffer. If 2 is removed from 1, 2, 3,
            // the next call is still 4, and a member that reports 2 is replayed 3 and 4. Calls
            // that are not buffered go out with 0.
            sequence = ++room.BufferSequence;
            room.Buffered.Add(new BufferedCall(sequence, timestamp, actor.Id, viewId, body.ToArray()));
        }
        var w = _writer.Begin(MessageType.CallForward);
        // A buffered call's place in the room's buffer: a member that rejoins says the last it was given.
        w.WriteInt64(sequence);
        w.WriteInt32(timestamp);
        w.WriteInt32(actor.Id);
        w.WriteInt32(viewId);
        w.WriteBytes(body);
        // Calls to All are run by the sender itself when sent, so only the calls via the relay come back to the sender.
        Broadcast(room, target is CallTarget.AllViaRelay or CallTarget.AllBufferedViaRelay ? null : actor);
        return Violation.None;
    }

    private Violation OnStream(RelayRoom room, RelayActor actor, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        // Marked before the count is read, because the count byte is part of what gets forwarded.
        var bodyStart = r.Position;
        int count = r.ReadByte();
        if (r.Failed || count is 0 or > ProtocolConstants.MaxStreamEntries)
            return Violation.Malformed;
        // Remembered rather than returned at once, because a later entry may deserve a harsher
        // verdict: if the first view is gone and the second belongs to another player, the result
        // is NotAllowed. One stale entry drops the whole message, good entries included.
        var stale = false;
        for (var i = 0; i < count; i++)
        {
            var viewId = r.ReadInt32();
            r.SkipValues();
            if (r.Failed)
                return Violation.Malformed;
            // Scene views and views with owner 0 are streamed by the master, other views by their
            // owner.
            if (viewId is > 0 and < ProtocolConstants.SceneViewIdLimit)
                stale |= room.Master != actor.Id;
            else if (!room.Views.TryGetValue(viewId, out var view))
                stale = true;
            else if (view.Owner == 0)
                stale |= room.Master != actor.Id;
            else if (view.Owner != actor.Id)
                return Violation.NotAllowed;
        }
        if (!r.IsCompleteAndValid)
            return Violation.Malformed;
        if (stale)
            return Violation.Stale;
        // The entries go out unchanged behind the relay's clock and the sender's id, to the room
        // without the sender.
        var w = _writer.Begin(MessageType.StreamForward);
        w.WriteInt32(ServerClock);
        w.WriteInt32(actor.Id);
        w.WriteBytes(message[bodyStart..]);
        Broadcast(room, actor, Delivery.Sequenced);
        return Violation.None;
    }
}
