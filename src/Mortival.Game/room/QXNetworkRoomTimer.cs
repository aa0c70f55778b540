using System.Collections;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The room clock and the match id of the current room, both carried as room properties: "#rt" is the master's
/// <see cref="NetworkService.ServerTimestamp"/> when both players were ready, "#id" the game server's match id.
/// <see cref="RoomTimestamp"/> is the shared clock's milliseconds since "#rt", with 32-bit wrap-around.
/// </summary>
public class QXNetworkRoomTimer : RealtimeCallbackComponent
{
    public const string StartTimeKey = "#rt";
    public const string MatchIDKey = "#id";

    /// <summary>The longest match id taken from the room; the game server's ids are far shorter.</summary>
    public const int MaxMatchIDLength = 64;

    private readonly HashSet<string> _loggedOnce = new(StringComparer.Ordinal);

    // Written but not yet heard back from the relay: a second request in that time must not write again.
    private bool _stampSent;
    private bool _idSent;

    /// <summary>The last "#rt" value received; 0 until then.</summary>
    public int roomStartTimestamp;

    private NetworkService Net => NetworkService.Of(Context);

    /// <summary>Milliseconds since the room's start stamp on the shared clock (wrapping); 0 outside a room.</summary>
    public int RoomTimestamp => Net.InRoom ? unchecked(Net.ServerTimestamp - roomStartTimestamp) : 0;

    /// <summary><see cref="RoomTimestamp"/> with the fraction of the millisecond it is in; 0 outside a room.</summary>
    public double PreciseRoomTimestamp
    {
        get
        {
            if (!Net.InRoom)
                return 0;
            var now = Net.PreciseServerTimestamp;
            var whole = Math.Floor(now);
            return unchecked((int)(long)whole - roomStartTimestamp) + (now - whole);
        }
    }

    /// <summary><see cref="RoomTimestamp"/> read as unsigned 32-bit, in seconds.</summary>
    public double RoomTime => unchecked((uint)RoomTimestamp) / 1000.0;

    public int RoomStartTimestamp => roomStartTimestamp;

    public bool IsRoomTimeSet => Net.InRoom && Net.RoomProperties.ContainsKey(StartTimeKey);

    public bool IsMatchIDSet => Net.InRoom && Net.RoomProperties.ContainsKey(MatchIDKey);

    /// <summary>The master stamps "#rt" (once per room); called when both players are ready.</summary>
    public void UpdateRoomStartTimestamp() => StartRoutine(SetRoomStartTimestamp());

    /// <summary>The master stamps "#rt" anew, over the stamp already set: the other client then answers the new
    /// stamp. For an answer that reached the master too late for the old one.</summary>
    public void RestampRoomStartTimestamp()
    {
        if (!Net.IsMasterClient)
            return;
        Log.Info("[QXNetworkRoomTimer] Re-stamping the room start");
        Net.SetRoomProperty(StartTimeKey, Net.ServerTimestamp);
    }

    /// <summary>The master publishes the match id as "#id" (once per room).</summary>
    public void MasterSetMatchID(string matchID) => StartRoutine(SetMatchID(matchID));

    private IEnumerator SetRoomStartTimestamp()
    {
        if (IsRoomTimeSet || _stampSent || !Net.IsMasterClient)
            yield break;
        _stampSent = true;
        if (Net.ServerTimestamp == 0)
            yield return null;
        Net.SetRoomProperty(StartTimeKey, Net.ServerTimestamp);
    }

    private IEnumerator SetMatchID(string matchID)
    {
        if (IsMatchIDSet || _idSent || !Net.IsMasterClient)
            yield break;
        _idSent = true;
        Net.SetRoomProperty(MatchIDKey, matchID);
    }

    /// <summary>
    /// Back in the room after a network loss before the start (called on the rejoin, main thread): the master
    /// publishes the match id that could not reach the room while it was away; the other client takes the start
    /// stamp or the match id set while it was away as if the change had arrived.
    /// </summary>
    public void CatchUpAfterRejoin()
    {
        if (!Net.InRoom)
            return;
        var room = Net.RoomProperties;
        if (Net.IsMasterClient)
        {
            if (!room.ContainsKey(MatchIDKey) && QXNWGameManager.I.MatchID is { Length: > 0 } id)
                Net.SetRoomProperty(MatchIDKey, id);
            return;
        }
        if (room.TryGetValue(StartTimeKey, out var rt) && !Equals(rt, roomStartTimestamp))
            OnRoomPropertiesUpdate(new Dictionary<string, object?>(StringComparer.Ordinal) { [StartTimeKey] = rt });
        else if (room.TryGetValue(MatchIDKey, out var matchID) && QXNWGameManager.I.MatchID == null)
            OnRoomPropertiesUpdate(new Dictionary<string, object?>(StringComparer.Ordinal) { [MatchIDKey] = matchID });
    }

    public override void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        if (QXGameSyncManagerBase._i is { IsGameStarted: true })
            return;
        if (changed.TryGetValue(StartTimeKey, out var rt))
        {
            if (rt is not int stamp)
            {
                LogOnce(StartTimeKey, $"[QXNetworkRoomTimer] \"{StartTimeKey}\" is not an integer ({rt?.GetType().Name ?? "null"}); ignored.");
                return;
            }
            roomStartTimestamp = stamp;
            if (Net.IsMasterClient)
            {
                Log.Info($"[QXNetworkRoomTimer] Room start stamp {stamp}");
                return;
            }
            var ready = RoomTimestamp <= 2500 && !string.IsNullOrEmpty(QXNWGameManager.I.MatchID);
            Log.Info($"[QXNetworkRoomTimer] Room start stamp {stamp}, client ready {ready}");
            QXNetWorkClassCaller.I?.m_nwManager?.ClientReady(ready);
        }
        else if (changed.TryGetValue(MatchIDKey, out var id))
        {
            if (id is not string matchID || matchID.Length == 0 || matchID.Length > MaxMatchIDLength)
            {
                LogOnce(MatchIDKey, $"[QXNetworkRoomTimer] \"{MatchIDKey}\" is not a match id (a string of 1 to {MaxMatchIDLength} characters); ignored.");
                return;
            }
            if (Net.IsMasterClient)
            {
                Log.Info($"[QXNetworkRoomTimer] Match id {matchID}");
                return;
            }
            Log.Info($"[QXNetworkRoomTimer] Match id {matchID} received");
            // With the match scene's interface this player first accepts the match on the game server, which
            // then sets the id and the pending record; a bare match core records it at once.
            if (QXNetWorkClassCaller.I?.m_uiHandler?.m_popupSettingToken is { } setup)
            {
                setup.AcceptMatch(matchID);
                return;
            }
            QXNWGameManager.I.MatchID = matchID;
            ZEPStorage.Instance.AddPendingMatch(QXNWGameManager.I.GetMatchInfo(matchID));
        }
    }

    private void LogOnce(string key, string message)
    {
        if (_loggedOnce.Add(key))
            Log.Warning(message);
    }
}
