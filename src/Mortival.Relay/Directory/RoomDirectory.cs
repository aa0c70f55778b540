using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Mortival.Realtime.Transports;
using StackExchange.Redis;

namespace Mortival.Relay.Directory;

/// <summary>
/// This relay's side of the cluster's room directory in Redis. The room thread only queues work here and takes
/// answers back (<see cref="TryTakeReply"/>); every Redis call runs on the directory's own task, so a slow or
/// lost Redis never stalls a room. Rooms are listed with a time-to-live renewed every third of it: the rooms of a
/// relay that dies drop out by themselves. While Redis cannot be reached every question is answered
/// <see cref="DirectoryAnswer.Unavailable"/> at once and the relay goes on alone; its rooms are listed again
/// when Redis is back.
/// </summary>
internal sealed class RoomDirectory : IDisposable
{
    private const int RandomCandidates = 32;

    private readonly DirectoryOptions _options;
    private readonly ILogger _logger;
    private readonly Channel<Work> _work = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentQueue<DirectoryReply> _replies = new();
    private readonly Dictionary<string, RoomListing> _listed = new(StringComparer.Ordinal); // the worker's own
    private readonly long _ttlMs;
    private Task? _worker;
    private Timer? _renewTimer;
    private volatile ConnectionMultiplexer? _redis;
    private bool _stopped;
    private int _waiting;
    private int _failing;

    public RoomDirectory(DirectoryOptions options, RelayAddress advertised, ILogger logger)
    {
        _options = options;
        _logger = logger;
        Address = advertised;
        _ttlMs = Math.Max(100, (long)options.TimeToLive.TotalMilliseconds);
        RelayId = Guid.NewGuid().ToString("N");
    }

    /// <summary>This relay's id in the directory (new for each run, so a restarted relay never owns its old rooms).</summary>
    public string RelayId { get; }

    /// <summary>Where clients are sent for this relay's rooms.</summary>
    public RelayAddress Address { get; }

    /// <summary>Questions asked and not answered yet: while there are any the room thread polls for answers often.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    /// <summary>Connects in the background and starts renewing; returns at once.</summary>
    public void Start()
    {
        _worker = Task.Run(RunAsync);
        var period = TimeSpan.FromMilliseconds(_ttlMs / 3.0);
        _renewTimer = new Timer(_ => _work.Writer.TryWrite(Work.Renew), null, period, period);
    }

    // ---- called on the room thread: each only queues ----------------------------------------------------------

    /// <summary>Lists the room as it is now (after a creation, a change of its members or of its flags).</summary>
    public void Publish(RoomListing room, bool seatTaken) => Queue(new Work(WorkKind.Publish, room, SeatTaken: seatTaken));

    /// <summary>Takes the room out (it closed).</summary>
    public void Withdraw(string gameVersion, string name) => Queue(new Work(WorkKind.Withdraw, new RoomListing(gameVersion, name, false, false, 0, 0)));

    /// <summary>Asks to own the room's name across the cluster: <see cref="DirectoryAnswer.Claimed"/> or <see cref="DirectoryAnswer.Taken"/>.</summary>
    public void Claim(int connectionId, long ticket, RoomListing room) => Ask(new Work(WorkKind.Claim, room, connectionId, ticket));

    /// <summary>Asks where the room of that name is: <see cref="DirectoryAnswer.Found"/> or <see cref="DirectoryAnswer.NotFound"/>.</summary>
    public void Find(int connectionId, long ticket, string gameVersion, string name) =>
        Ask(new Work(WorkKind.Find, new RoomListing(gameVersion, name, false, false, 0, 0), connectionId, ticket));

    /// <summary>
    /// Asks for a room of another relay with a free seat, which is held for this client a while (in place of the one
    /// held for it before, if any) unless its <paramref name="address"/> holds as many as it may.
    /// </summary>
    public void FindRandom(int connectionId, long ticket, string gameVersion, string address) =>
        Ask(new Work(WorkKind.FindRandom, new RoomListing(gameVersion, "", false, false, 0, 0), connectionId, ticket, Address: address));

    /// <summary>Gives back the seat held for the connection (it joined a room elsewhere, or went away before its answer).</summary>
    public void Release(int connectionId) => Queue(new Work(WorkKind.Release, default, connectionId));

    /// <summary>The next answer that came back, if any.</summary>
    public bool TryTakeReply(out DirectoryReply reply) => _replies.TryDequeue(out reply);

    private void Ask(Work work)
    {
        Interlocked.Increment(ref _waiting);
        if (!_work.Writer.TryWrite(work))
            Answer(work, DirectoryAnswer.Unavailable);
    }

    private void Queue(Work work) => _work.Writer.TryWrite(work);

    private void Answer(Work work, DirectoryAnswer answer, RelayAddress? relay = null, string? room = null, SeatHold hold = SeatHold.None)
    {
        _replies.Enqueue(new DirectoryReply(work.ConnectionId, work.Ticket, answer, relay, room, hold));
        Interlocked.Decrement(ref _waiting);
    }

    // ---- the directory's task ---------------------------------------------------------------------------------

    private async Task RunAsync()
    {
        // Answered at once while not connected: the first connection attempt may take seconds.
        _ = ConnectAsync();
        await foreach (var work in _work.Reader.ReadAllAsync())
        {
            if (work.Kind == WorkKind.Stop)
            {
                await WithdrawAllAsync();
                return;
            }
            try
            {
                Handle(work);
            }
            catch (Exception ex)
            {
                // One bad request must not end the directory for every room after it.
                _logger.LogError(ex, "Room directory fault");
                if (work.Ticket != 0)
                    Answer(work, DirectoryAnswer.Unavailable);
            }
        }
    }

    private async Task ConnectAsync()
    {
        var config = new ConfigurationOptions
        {
            EndPoints = { _options.Redis },
            AbortOnConnectFail = false,
            ConnectTimeout = 2000,
            AsyncTimeout = 1000,
            SyncTimeout = 1000,
            Password = _options.Password,
            ClientName = "mortival-relay-" + RelayId[..8],
        };
        try
        {
            var redis = await ConnectionMultiplexer.ConnectAsync(config);
            redis.ConnectionRestored += (_, _) => _work.Writer.TryWrite(Work.Renew);
            _redis = redis;
            if (Volatile.Read(ref _stopped))
            {
                redis.Dispose();
                return;
            }
            if (redis.IsConnected)
                _logger.LogInformation("Room directory at redis://{Redis} connected; rooms listed as {Address} (relay {Relay})",
                    _options.Redis, Address, RelayId);
            else
                _logger.LogWarning("Room directory at redis://{Redis} not reachable yet; the relay serves its own rooms until it is", _options.Redis);
            _work.Writer.TryWrite(Work.Renew);
        }
        catch (Exception ex)
        {
            _logger.LogError("Room directory at redis://{Redis} cannot be used: {Reason}", _options.Redis, ex.Message);
        }
    }

    private IDatabase? Database => _redis is { IsConnected: true } redis ? redis.GetDatabase() : null;

    private void Handle(Work work)
    {
        var db = Database;
        var room = work.Room;
        switch (work.Kind)
        {
            case WorkKind.Publish:
                _listed[RoomKey(room.GameVersion, room.Name)] = room;
                if (db is not null)
                    Watch(Upsert(db, room, work.SeatTaken));
                break;
            case WorkKind.Withdraw:
                _listed.Remove(RoomKey(room.GameVersion, room.Name));
                if (db is not null)
                    Watch(Withdraw(db, room));
                break;
            case WorkKind.Release:
                if (db is not null)
                    Watch(db.ScriptEvaluateAsync(DirectoryScripts.Release, [HolderKey(work.ConnectionId)]));
                break;
            case WorkKind.Renew:
                if (db is not null)
                    Renew(db);
                break;
            default:
                if (db is null)
                    Answer(work, DirectoryAnswer.Unavailable);
                else
                    _ = AskAsync(db, work);
                break;
        }
    }

    private void Renew(IDatabase db)
    {
        Watch(db.StringSetAsync(RelayKey, Address.ToString(), TimeSpan.FromMilliseconds(_ttlMs)));
        foreach (var room in _listed.Values)
            Watch(Upsert(db, room, seatTaken: false));
    }

    private Task<RedisResult> Upsert(IDatabase db, RoomListing room, bool seatTaken) =>
        db.ScriptEvaluateAsync(DirectoryScripts.Upsert,
        [RoomKey(room.GameVersion, room.Name), IndexKey(room.GameVersion), HoldsKey(room.GameVersion, room.Name)],
        [
            RelayId, Address.ToString(), room.Open ? 1 : 0, room.Visible ? 1 : 0, room.Players, room.MaxPlayers, _ttlMs,
            room.Name, seatTaken ? 1 : 0,
        ]);

    private async Task AskAsync(IDatabase db, Work work)
    {
        var room = work.Room;
        try
        {
            switch (work.Kind)
            {
                case WorkKind.Claim:
                    var claimed = (int)await Upsert(db, room, seatTaken: true) == 1;
                    Answer(work, claimed ? DirectoryAnswer.Claimed : DirectoryAnswer.Taken);
                    break;
                case WorkKind.Find:
                    var fields = await db.HashGetAsync(RoomKey(room.GameVersion, room.Name), ["relay", "addr"]);
                    if (fields[0].IsNull)
                        Answer(work, DirectoryAnswer.NotFound);
                    else
                        Found(work, fields[0] == RelayId, fields[1], room.Name);
                    break;
                case WorkKind.FindRandom:
                    var picked = await db.ScriptEvaluateAsync(DirectoryScripts.PickRandom,
                        [IndexKey(room.GameVersion), HolderKey(work.ConnectionId), _options.KeyPrefix + "holdsby:" + work.Address],
                    [
                        RelayId, (long)_options.SeatHold.TotalMilliseconds, RoomKey(room.GameVersion, ""), Random.Shared.Next(RandomCandidates),
                        RandomCandidates, HoldsKey(room.GameVersion, ""), Math.Max(0, _options.SeatHoldsPerAddress),
                    ]);
                    if (picked.IsNull)
                        Answer(work, DirectoryAnswer.NotFound);
                    else
                        Found(work, mine: false, (RedisValue)picked[1], (string)picked[0]!,
                            (int)picked[2] switch { 1 => SeatHold.Held, 0 => SeatHold.Refused, _ => SeatHold.None });
                    break;
            }
            Healthy();
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            Failed(ex);
            Answer(work, DirectoryAnswer.Unavailable);
        }
    }

    /// <summary>
    /// Answers with where the room is. A listing of this relay, or of this relay's address under another id (a past
    /// run), names a room that is not here: not found.
    /// </summary>
    private void Found(Work work, bool mine, RedisValue address, string name, SeatHold hold = SeatHold.None)
    {
        var target = address.IsNullOrEmpty ? null : RelayAddress.Parse(address!, out _);
        if (mine || target is null || target == Address)
        {
            // A seat held in a room the client is not sent to would only hide it.
            if (hold == SeatHold.Held)
                Release(work.ConnectionId);
            Answer(work, DirectoryAnswer.NotFound);
        }
        else
            Answer(work, DirectoryAnswer.Found, target, name, hold);
    }

    private string RelayKey => _options.KeyPrefix + "relay:" + RelayId;

    private string RoomKey(string gameVersion, string name) => _options.KeyPrefix + "room:" + gameVersion + "\n" + name;

    private string IndexKey(string gameVersion) => _options.KeyPrefix + "open:" + gameVersion;

    private string HoldsKey(string gameVersion, string name) => _options.KeyPrefix + "holds:" + gameVersion + "\n" + name;

    /// <summary>A connection of this relay as a holder of a seat (connection ids are never reused within a run).</summary>
    private string HolderKey(int connectionId) => _options.KeyPrefix + "holder:" + RelayId + ":" + connectionId.ToString(CultureInfo.InvariantCulture);

    private Task<RedisResult> Withdraw(IDatabase db, RoomListing room) => db.ScriptEvaluateAsync(DirectoryScripts.Withdraw,
        [RoomKey(room.GameVersion, room.Name), IndexKey(room.GameVersion), HoldsKey(room.GameVersion, room.Name)], [RelayId, room.Name]);

    private void Watch(Task task) => task.ContinueWith(t =>
    {
        if (t.IsFaulted)
            Failed(t.Exception!.GetBaseException());
        else
            Healthy();
    }, TaskScheduler.Default);

    private void Failed(Exception ex)
    {
        if (Interlocked.Exchange(ref _failing, 1) == 0)
            _logger.LogWarning("Room directory at redis://{Redis} failing: {Reason}; the relay serves its own rooms until it is back",
                _options.Redis, ex.Message);
    }

    private void Healthy()
    {
        if (Interlocked.Exchange(ref _failing, 0) == 1)
            _logger.LogInformation("Room directory at redis://{Redis} answering again", _options.Redis);
    }

    /// <summary>Takes this relay's rooms out at once (clients need not wait for their time-to-live) and disconnects.</summary>
    public void Dispose()
    {
        _renewTimer?.Dispose();
        Volatile.Write(ref _stopped, true);
        if (_work.Writer.TryWrite(new Work(WorkKind.Stop, default)))
            _work.Writer.TryComplete();
        _worker?.Wait(TimeSpan.FromSeconds(3));
        _redis?.Dispose();
    }

    private async Task WithdrawAllAsync()
    {
        if (Database is not { } db)
            return;
        var writes = _listed.Values.Select(room => (Task)Withdraw(db, room)).ToList();
        writes.Add(db.KeyDeleteAsync(RelayKey));
        try
        {
            await Task.WhenAll(writes).WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            _logger.LogWarning("Room directory: rooms not withdrawn at stop ({Reason}); they expire by themselves", ex.Message);
        }
    }

    private enum WorkKind
    {
        Publish,
        Withdraw,
        Renew,
        Stop,
        Claim,
        Find,
        FindRandom,
        Release,
    }

    private readonly record struct Work(WorkKind Kind, RoomListing Room, int ConnectionId = 0, long Ticket = 0, bool SeatTaken = false,
        string Address = "")
    {
        public static Work Renew => new(WorkKind.Renew, default);
    }
}
