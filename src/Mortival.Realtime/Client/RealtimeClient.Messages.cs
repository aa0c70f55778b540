/*
 * Decodes what the relay sends and turns it into client state and events. Service polls the
 * transport, which reports to a TransportHandler; that passes each message to OnMessage, whose
 * switch picks a decoder by type. A decoder reads its fields in wire order from a shared ref
 * reader, checks the reader and the client's state, then changes members, views or room and raises
 * its event, so handlers see the new state. Returning false only counts the message in
 * DroppedMessages. A link starts with Hello and Welcome; a redirected request waits one step
 * longer, for the first pong.
 */
using Mortival.Realtime.Protocol;
using Mortival.Realtime.Transports;

namespace Mortival.Realtime;

// Decoding of the relay's messages; everything here runs inside Service.
public sealed partial class RealtimeClient
{
    /// <summary>Messages from the relay that could not be decoded or referred to unknown views (for diagnostics).</summary>
    internal int DroppedMessages { get; private set; }

    // The events of one transport; once the client has let go of it (closed, or replaced by a new link inside the
    // same poll) whatever it still reports is dropped.
    private sealed class TransportHandler(RealtimeClient client, IClientTransport transport) : IClientTransportHandler
    {
        /// <summary>
        /// CloseLink and FollowRedirect clear _transport before they disconnect the old transport,
        /// so a close reported from inside that call already fails this test.
        /// </summary>
        private bool Current => ReferenceEquals(client._transport, transport);

        public void OnConnected()
        {
            if (Current)
                client.OnTransportConnected();
        }

        public void OnDisconnected(TransportDisconnectReason reason)
        {
            if (Current)
                client.OnTransportDisconnected(reason);
        }

        public void OnMessage(ReadOnlySpan<byte> message, Delivery delivery, double ageMs)
        {
            if (Current)
                client.OnMessage(message, ageMs);
        }
    }

    private void OnTransportConnected()
    {
        // Hello opens the handshake on each new link, after a redirect too. _handshakeDone stays
        // false until Welcome arrives, and Service gives up after HandshakeTimeoutMs.
        var w = _writer.Begin(MessageType.Hello);
        w.WriteUInt16(ProtocolConstants.Version);
        w.WriteString(GameVersion);
        w.WriteString(_nickname);
        w.WriteString(UserId);
        SendReliable();
    }

    private void OnTransportDisconnected(TransportDisconnectReason reason)
    {
        if (_transport is null)
            return;
        // The most specific cause wins. A refusal noted by OnRefused comes first, then the
        // watchdog's flag, then the transport's own reason. When CheckBackground disconnects an
        // unserviced link, the transport may report ClosedLocally, but the flag makes it
        // BackgroundTimeout instead of ClosedByClient.
        var cause = _pendingCause != DisconnectCause.None ? _pendingCause
            : Volatile.Read(ref _backgroundExpired) != 0 ? DisconnectCause.BackgroundTimeout
            : reason switch
            {
                TransportDisconnectReason.Timeout => DisconnectCause.Timeout,
                TransportDisconnectReason.ClosedByRemote => DisconnectCause.ClosedByServer,
                TransportDisconnectReason.ClosedLocally => DisconnectCause.ClosedByClient,
                TransportDisconnectReason.Rejected => DisconnectCause.ProtocolMismatch,
                _ => DisconnectCause.ConnectionFailed,
            };
        // Closed looks at _handshakeDone: a link lost before Welcome raises ConnectionFailed, a
        // later loss raises Disconnected.
        Closed(cause);
    }

    private void OnMessage(ReadOnlySpan<byte> message, double ageMs)
    {
        // After a redirect the rest of the old relay's traffic is not for this client any more.
        if (_transport is null || message.IsEmpty || _redirectTo is not null)
            return;
        var r = new PacketReader(message);
        var type = (MessageType)r.ReadByte();
        // Dial resets _handshakeDone, so this gate applies anew to each link, including the one a
        // redirect opens.
        if (!_handshakeDone && type is not (MessageType.Welcome or MessageType.Refused))
        {
            DroppedMessages++;
            return;
        }
        // The order of the arms matters. Those above the state test run in any state and check it
        // themselves where it counts; those below it run only in a room, which is why they may use
        // _room without a null test. Outside a room the state test also swallows unknown types, so
        // they are not counted as dropped.
        var handled = type switch
        {
            MessageType.Welcome => OnWelcome(ref r),
            MessageType.Refused => OnRefused(ref r),
            MessageType.Pong => OnPong(ref r, ageMs),
            MessageType.OperationFailed => OnOperationFailed(ref r),
            MessageType.Joined => OnJoined(ref r),
            MessageType.Left => OnLeft(ref r),
            MessageType.Redirect => OnRedirect(ref r),
            _ when _state != ClientState.InRoom => true, // late traffic of a room this client has left
            MessageType.PlayerJoined => OnPlayerJoined(ref r),
            MessageType.PlayerActivity => OnPlayerActivity(ref r),
            MessageType.PlayerLeft => OnPlayerLeft(ref r),
            MessageType.MasterChanged => OnMasterChanged(ref r),
            MessageType.RoomProperties => OnRoomProperties(ref r),
            MessageType.PlayerProperties => OnPlayerProperties(ref r),
            MessageType.RoomFlags => OnRoomFlags(ref r),
            MessageType.Instantiated => OnInstantiated(ref r),
            MessageType.Destroyed => OnDestroyed(ref r),
            MessageType.CallForward => OnCall(ref r),
            MessageType.StreamForward => OnStream(ref r),
            _ => false,
        };
        if (!handled)
            DroppedMessages++;
    }

    private bool OnWelcome(ref PacketReader r)
    {
        var version = r.ReadUInt16();
        // The value is not used; the read only moves past it and lets r.Failed show a message that
        // is too short.
        r.ReadInt32();
        // A wrong version leaves the handshake open without closing the link, so unless the relay
        // closes it first, Service ends it with Timeout.
        if (r.Failed || version != ProtocolConstants.Version)
            return false;
        _handshakeDone = true;
        // While following a redirect the state stays Joining and ConnectedToMaster is not raised;
        // OnPong repeats the request once this relay's clock has been sampled.
        if (_redirected is not null)
            return true;
        if (_rejoinAfterConnect)
        {
            // SendRejoin moves the state straight to Joining, so a reconnect made for
            // RejoinLastRoom never raises ConnectedToMaster.
            _rejoinAfterConnect = false;
            SendRejoin();
            return true;
        }
        // Set before the event, so that a handler can call JoinRoom or CreateRoom at once; both
        // demand this state.
        _state = ClientState.ConnectedToMaster;
        ConnectedToMaster?.Invoke();
        return true;
    }

    private bool OnRefused(ref PacketReader r)
    {
        var cause = (DisconnectCause)r.ReadByte();
        // The cause is only stored here and takes effect when the transport reports the
        // disconnect. None must not be stored, because OnTransportDisconnected reads it as
        // "nothing pending"; None and undefined values therefore become ProtocolMismatch.
        _pendingCause = Enum.IsDefined(cause) && cause != DisconnectCause.None ? cause : DisconnectCause.ProtocolMismatch;
        return !r.Failed;
    }

    private bool OnPong(ref PacketReader r, double ageMs)
    {
        var sentAt = r.ReadDouble();
        var serverWhole = r.ReadInt32();
        // The fraction counts in 1/65536 of a millisecond: 32768 gives 0.5.
        var serverFraction = r.ReadUInt16() / 65536.0;
        if (!r.IsCompleteAndValid)
            return false;
        // Timed from the pong's arrival, not from this poll, so the frame rate does not skew the estimate.
        var now = _time.PreciseMilliseconds - Math.Max(0, ageMs);
        // Both times are on this client's clock. Sent at 1000, arrived at 1040 with a relay time
        // of 5000: rtt is 40 and the offset 5000 + 20 - 1040 = 3980, so local 1040 maps to relay
        // time 5020.
        var rtt = now - sentAt;
        // Written as a negated range so that NaN is rejected as well; the plain tests "below 0 or
        // above 60000" would both be false for NaN and let it into the samples.
        if (!(rtt is >= 0 and <= 60_000))
            return false;
        // The relay read its clock about half a round trip ago.
        AddClockSample(rtt, serverWhole + serverFraction + rtt / 2 - now);
        // The first good pong from the new relay releases the waiting request. The field is
        // cleared first, so later pongs do not send it again.
        if (_redirected is { } request)
        {
            _redirected = null;
            Repeat(request.Operation, request.Room);
        }
        return true;
    }

    private bool OnOperationFailed(ref PacketReader r)
    {
        var operation = (RoomOperation)r.ReadByte();
        var error = (RoomError)r.ReadByte();
        var text = r.ReadString();
        // Outside Joining no request is open, and accepting the message would throw a client that
        // is in a room back to ConnectedToMaster.
        if (r.Failed || _state != ClientState.Joining)
            return false;
        Fail(operation, error, text);
        return true;
    }

    private void Fail(RoomOperation operation, RoomError error, string text)
    {
        // Set before the event, so that the handler can try another room right away.
        _state = ClientState.ConnectedToMaster;
        switch (operation)
        {
            case RoomOperation.JoinRandom: JoinRandomFailed?.Invoke(error, text); break;
            case RoomOperation.CreateRoom: CreateRoomFailed?.Invoke(error, text); break;
            case RoomOperation.Join: JoinRoomFailed?.Invoke(error, text); break;
            // Rejoin ends up here. Only these two errors forget the room, after which
            // RejoinLastRoom returns false; with other errors the name is kept and the rejoin can
            // be tried again.
            default:
                if (error is RoomError.RoomNotFound or RoomError.InvalidRequest)
                    _lastRoomName = null;
                JoinRoomFailed?.Invoke(error, text);
                break;
        }
    }

    /// <summary>Another relay of the cluster holds the room: go there (after this poll) and ask again.</summary>
    private bool OnRedirect(ref PacketReader r)
    {
        var operation = (RoomOperation)r.ReadByte();
        var host = r.ReadString();
        var port = r.ReadUInt16();
        var room = r.ReadString();
        // CreateRoom is not a request that can be redirected. An empty host or port 0 gives no
        // address to dial.
        if (!r.IsCompleteAndValid || _state != ClientState.Joining || host.Length == 0 || port == 0
            || operation is not (RoomOperation.JoinRandom or RoomOperation.Join or RoomOperation.Rejoin))
            return false;
        // Each new request sets the counter to 0, but following a redirect does not. With
        // MaxRedirects at 2, the first two redirects are followed and the third fails the request.
        if (++_redirects > MaxRedirects)
        {
            // Relays sending each other's clients round in circles: their directory is wrong; give up as not found.
            Fail(operation, operation == RoomOperation.JoinRandom ? RoomError.NoMatchFound : RoomError.RoomNotFound,
                "The room could not be reached.");
            return true;
        }
        // From here OnMessage ignores the rest of this poll, and Service calls FollowRedirect when
        // the poll has returned. _redirected outlives the change of link and is consumed in
        // OnPong.
        _redirectTo = new RelayAddress(host, port);
        _redirected = (operation, room);
        return true;
    }

    /// <summary>Asks the relay a redirect led to for what the last one could not give.</summary>
    private void Repeat(RoomOperation operation, string room)
    {
        // The state is still Joining, so only the message is sent again. A break leads to the
        // failure below the switch, a return means the request went out.
        switch (operation)
        {
            case RoomOperation.JoinRandom:
                var w = _writer.Begin(MessageType.JoinRandom);
                if (!TryWriteProperties(w, _local.PropertyStore))
                    break;
                // The room follows the properties here but precedes them in JoinRoom. The first
                // request of JoinRandomRoom names no room at all.
                w.WriteString(room);
                SendReliable();
                return;
            case RoomOperation.Join:
                var j = _writer.Begin(MessageType.JoinRoom);
                j.WriteString(room);
                if (!TryWriteProperties(j, _local.PropertyStore))
                    break;
                SendReliable();
                return;
            default:
                // Not SendRejoin, which would reset _redirects and let relays pass this client
                // round without end.
                SendRejoinMessage();
                return;
        }
        // Reachable although the first request fitted: outside a room SetPlayerProperties merges
        // directly into the local store, so it can grow while the join is under way.
        Fail(operation, RoomError.InvalidRequest, "Player properties too large.");
    }

    private bool OnLeft(ref PacketReader r)
    {
        // LeaveRoom has already cleared the room and set Joining, so this confirmation only
        // completes the step back to the master server.
        if (_state != ClientState.Joining)
            return false;
        _state = ClientState.ConnectedToMaster;
        LeftRoom?.Invoke();
        return true;
    }

    /// <summary>
    /// Reads one member and updates the object already known for that actor, so references held by
    /// the game stay valid; a new object is made only for an unknown actor. The caller must check
    /// the reader afterwards.
    /// </summary>
    private RealtimePlayer ReadPlayer(ref PacketReader r, Dictionary<int, RealtimePlayer>? reuse)
    {
        var actor = r.ReadInt32();
        var nickname = r.ReadString();
        var userId = r.ReadString();
        var inactive = r.ReadBool();
        var properties = r.ReadProperties();
        RealtimePlayer player;
        // The local player is one object for the client's whole life. OnJoined sets its actor id
        // before reading the members, so that its own entry is matched here.
        if (actor == _local.ActorId)
            player = _local;
        else if (reuse is not null && reuse.TryGetValue(actor, out var known))
            player = known;
        else
            player = new RealtimePlayer(this, actor, nickname, userId, isLocal: false);
        player.Nickname = nickname;
        player.UserId = userId;
        player.IsInactive = inactive;
        // The relay sends the full table, so keys it does not list are removed.
        PropertyTable.Replace(player.PropertyStore, properties);
        return player;
    }

    private bool OnJoined(ref PacketReader r)
    {
        var isRejoin = r.ReadBool();
        var name = r.ReadString();
        var maxPlayers = r.ReadByte();
        var flags = r.ReadByte();
        var playerTtl = r.ReadInt32();
        var emptyTtl = r.ReadInt32();
        var master = r.ReadInt32();
        var actor = r.ReadInt32();
        var token = r.ReadUInt64();
        var roomProperties = r.ReadProperties();
        // Checked before anything is changed: a message cut short in the header, or one that
        // answers no open request, leaves the client as it was.
        if (r.Failed || _state != ClientState.Joining)
            return false;

        // A rejoin keeps the player and view objects the game already holds.
        var sameRoom = isRejoin && name == _lastRoomName && actor == _lastActorId;
        // A copy, because _members is cleared before the entries that look players up in it are
        // read.
        var reuse = sameRoom ? new Dictionary<int, RealtimePlayer>(_members) : null;
        // Must come before the actor id is set, since ClearRoom resets it to 0. It also restarts
        // view serials at 1 and drops all views but scene views, without raising ViewDestroyed.
        if (!sameRoom)
            ClearRoom();
        _local.ActorId = actor;
        _members.Clear();
        int playerCount = r.ReadUInt16();
        for (var i = 0; i < playerCount && !r.Failed; i++)
        {
            var player = ReadPlayer(ref r, reuse);
            _members[player.ActorId] = player;
        }
        // Keeps the local player in the room even if the list lacks it. The lines below undo what
        // ReadPlayer may have taken from the relay: this client is active, and its own setting
        // decides its nickname.
        _members[actor] = _local;
        _local.IsInactive = false;
        _local.Nickname = _nickname;

        var room = new RealtimeRoom(this, name)
        {
            MaxPlayers = maxPlayers,
            PlayerTtlMs = playerTtl,
            EmptyRoomTtlMs = emptyTtl,
            MasterClientActorId = master,
            OpenFlag = (flags & ProtocolConstants.FlagOpen) != 0,
            VisibleFlag = (flags & ProtocolConstants.FlagVisible) != 0,
        };
        PropertyTable.Replace(room.PropertyStore, roomProperties);

        // "seen" gathers every id the relay lists, "existing" only those not yet held. After a
        // rejoin, views the game already has are thus not instantiated twice.
        var existing = new List<RealtimeView>();
        var seen = new HashSet<int>();
        int objectCount = r.ReadUInt16();
        for (var i = 0; i < objectCount && !r.Failed; i++)
        {
            var view = ReadView(ref r);
            seen.Add(view.Id);
            if (!_views.ContainsKey(view.Id))
                existing.Add(view);
        }
        // Calls are collected first and delivered at the end, so that no handler runs before the
        // whole message has proved readable.
        var buffered = new List<(long Sequence, int Ts, int Sender, int View, string Method, object?[] Args)>();
        int bufferedCount = r.ReadUInt16();
        // C# evaluates tuple elements from left to right, so the reads follow the wire order;
        // reordering the tuple would change the decoding.
        for (var i = 0; i < bufferedCount && !r.Failed; i++)
            buffered.Add((r.ReadInt64(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadString(), r.ReadValues()));
        if (r.Failed)
        {
            // The relay never sends this; treat it as a failed join rather than a half-built room.
            ClearRoom();
            _state = ClientState.ConnectedToMaster;
            return false;
        }

        _room = room;
        // A different room has its own sequence of buffered calls. In the same room the mark
        // stays, because the rejoin asked only for calls after it.
        if (!sameRoom)
            _lastBuffered = 0;
        // These three values, with _lastBuffered, are what SendRejoinMessage sends to get back in
        // as the same actor.
        _lastRoomName = name;
        _lastActorId = actor;
        _rejoinToken = token;
        _state = ClientState.InRoom;
        RebuildPlayerLists();
        // Views held from before that the relay no longer lists were destroyed while this client
        // was away. Scene views are registered locally and are left alone. ToList fixes the set
        // now, since handlers and RemoveView change _views below.
        var gone = _views.Values.Where(v => !v.IsSceneView && !seen.Contains(v.Id)).ToList();
        var ownSerials = seen.Where(id => ProtocolConstants.ActorOfViewId(id) == actor).Select(id => id % ProtocolConstants.ViewIdsPerActor);
        // A view id is actor id times ViewIdsPerActor plus serial, so the remainder is the serial.
        // If the highest own serial in the room is 7, the next is at least 8; without this,
        // Instantiate could reuse an id still in the room. DefaultIfEmpty is needed because Max
        // throws on an empty sequence.
        _nextViewSerial = Math.Max(_nextViewSerial, ownSerials.DefaultIfEmpty(0).Max() + 1);

        // Handlers first learn of the room, then of vanished views, then of new ones, and last get
        // the buffered calls, which need their views registered.
        JoinedRoom?.Invoke();
        foreach (var view in gone)
            RemoveView(view);
        foreach (var view in existing)
        {
            // A handler may have left the room or disconnected; adding more views would then fill
            // a room this client no longer holds.
            if (_state != ClientState.InRoom)
                return true;
            _views[view.Id] = view;
            Instantiated?.Invoke(view);
        }
        foreach (var call in buffered)
        {
            if (_state != ClientState.InRoom)
                return true;
            // Advanced call by call and before delivery: if a handler disconnects halfway, a
            // rejoin asks only for the calls not yet delivered.
            _lastBuffered = Math.Max(_lastBuffered, call.Sequence);
            DeliverCall(call.Ts, call.Sender, call.View, call.Method, call.Args);
        }
        return true;
    }

    private bool OnPlayerJoined(ref PacketReader r)
    {
        var player = ReadPlayer(ref r, _members);
        if (r.Failed || player.IsLocal)
            return false;
        // Must be read before the player is stored below, after which the key is always present.
        var rejoined = _members.ContainsKey(player.ActorId);
        _members[player.ActorId] = player;
        RebuildPlayerLists();
        if (rejoined)
        {
            player.HasRejoined = true;
            PlayerActivityChanged?.Invoke(player);
        }
        // Raised for a returning member too, after PlayerActivityChanged; HasRejoined tells the
        // two cases apart.
        PlayerEntered?.Invoke(player);
        return true;
    }

    private bool OnPlayerActivity(ref PacketReader r)
    {
        var actor = r.ReadInt32();
        var inactive = r.ReadBool();
        // The local player's own activity is not taken from the relay. The lists need no rebuild,
        // because inactive members stay in them.
        if (!r.IsCompleteAndValid || !_members.TryGetValue(actor, out var player) || player.IsLocal)
            return false;
        player.IsInactive = inactive;
        PlayerActivityChanged?.Invoke(player);
        return true;
    }

    private bool OnPlayerLeft(ref PacketReader r)
    {
        var actor = r.ReadInt32();
        if (!r.IsCompleteAndValid || !_members.TryGetValue(actor, out var player) || player.IsLocal)
            return false;
        _members.Remove(actor);
        // The object may still be held by the game, so it is marked inactive. The player's views
        // are not touched here.
        player.IsInactive = true;
        RebuildPlayerLists();
        PlayerLeft?.Invoke(player);
        return true;
    }

    private bool OnMasterChanged(ref PacketReader r)
    {
        var actor = r.ReadInt32();
        if (!r.IsCompleteAndValid)
            return false;
        // Stored even when the actor is not a known member; MasterClient is then null and no event
        // is raised.
        _room!.MasterClientActorId = actor;
        if (_members.TryGetValue(actor, out var master))
            MasterClientSwitched?.Invoke(master);
        return true;
    }

    private bool OnRoomProperties(ref PacketReader r)
    {
        r.ReadInt32();
        var changes = r.ReadProperties();
        if (!r.IsCompleteAndValid)
            return false;
        // SetRoomProperties changes nothing locally, so the writer's own change takes effect here
        // too. The event carries the changes as received, with null for removed keys.
        PropertyTable.Merge(_room!.PropertyStore, changes);
        RoomPropertiesChanged?.Invoke(changes);
        return true;
    }

    private bool OnPlayerProperties(ref PacketReader r)
    {
        r.ReadInt32();
        var actor = r.ReadInt32();
        var changes = r.ReadProperties();
        // Unlike the activity and leave messages, this one applies to the local player as well: in
        // a room, SetPlayerProperties only sends.
        if (!r.IsCompleteAndValid || !_members.TryGetValue(actor, out var player))
            return false;
        PropertyTable.Merge(player.PropertyStore, changes);
        PlayerPropertiesChanged?.Invoke(player, changes);
        return true;
    }

    private bool OnRoomFlags(ref PacketReader r)
    {
        var flags = r.ReadByte();
        if (!r.IsCompleteAndValid)
            return false;
        // No event is raised. The master client has already set its own copy in SetRoomFlags.
        _room!.OpenFlag = (flags & ProtocolConstants.FlagOpen) != 0;
        _room.VisibleFlag = (flags & ProtocolConstants.FlagVisible) != 0;
        return true;
    }

    /// <summary>An instantiated view as the relay sends it, in a room's contents or on its own.</summary>
    private RealtimeView ReadView(ref PacketReader r)
    {
        // Only builds the view. The caller checks the reader and registers it, so a truncated
        // message leaves _views unchanged.
        var id = r.ReadInt32();
        var owner = r.ReadInt32();
        var creator = r.ReadInt32();
        var template = r.ReadString();
        var position = r.ReadVector();
        var data = r.ReadValues();
        return new RealtimeView(this, id, owner, creator, false, template, position, data);
    }

    private bool OnInstantiated(ref PacketReader r)
    {
        var view = ReadView(ref r);
        // An id already held, such as one this client created itself in Instantiate, keeps its
        // object.
        if (!r.IsCompleteAndValid || _views.ContainsKey(view.Id))
            return false;
        // Registered before the event, so that FindView already returns the view inside the
        // handler.
        _views[view.Id] = view;
        Instantiated?.Invoke(view);
        return true;
    }

    private bool OnDestroyed(ref PacketReader r)
    {
        var id = r.ReadInt32();
        // Scene views end only through UnregisterSceneView, not on the relay's word. An unknown id
        // may be a view that Destroy has already removed here.
        if (!r.IsCompleteAndValid || !_views.TryGetValue(id, out var view) || view.IsSceneView)
            return false;
        RemoveView(view);
        return true;
    }

    private bool OnCall(ref PacketReader r)
    {
        var sequence = r.ReadInt64();
        var timestamp = r.ReadInt32();
        var sender = r.ReadInt32();
        var viewId = r.ReadInt32();
        var method = r.ReadString();
        var args = r.ReadValues();
        if (!r.IsCompleteAndValid)
            return false;
        // The mark only rises: after 12, a call with sequence 9 leaves it at 12. It moves even if
        // the view is unknown, so a rejoin does not ask for that call again.
        _lastBuffered = Math.Max(_lastBuffered, sequence);
        return DeliverCall(timestamp, sender, viewId, method, args);
    }

    private bool DeliverCall(int timestamp, int sender, int viewId, string method, object?[] args)
    {
        if (!_views.TryGetValue(viewId, out var view))
            return false;
        // GetPlayer gives null for a sender who has left; the actor id in MessageInfo still
        // identifies them.
        view.Deliver(new NetworkCall(view, method, args, new MessageInfo(GetPlayer(sender), sender, timestamp)));
        return true;
    }

    private bool OnStream(ref PacketReader r)
    {
        var timestamp = r.ReadInt32();
        var sender = r.ReadInt32();
        int count = r.ReadByte();
        if (r.Failed)
            return false;
        var info = new MessageInfo(GetPlayer(sender), sender, timestamp);
        for (var i = 0; i < count; i++)
        {
            var viewId = r.ReadInt32();
            // The same StateStream serves all entries and also WriteStreams, so a Serialize
            // handler must take its values out before it returns.
            _stream.Reset(false);
            _stream.Values.AddRange(r.ReadValues());
            // Entries before the broken one have already been delivered; only the rest is lost.
            if (r.Failed)
                return false;
            // The values are read before this test, so an entry for an unknown or unobserved view
            // is skipped without losing the place in the message. A view's owner writes its state
            // and must not have it overwritten from outside.
            if (_views.TryGetValue(viewId, out var view) && view.Serialize is { } serialize && !view.IsMine)
                serialize(_stream, info);
        }
        return true;
    }
}
