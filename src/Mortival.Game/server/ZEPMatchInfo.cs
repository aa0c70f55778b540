using System.Globalization;
using System.Text.Json;

namespace Mortival.Game;

/// <summary>One wagered match as the device keeps it until it starts (shared by reference). Main thread only.</summary>
public sealed class ZEPMatchInfo
{
    public string GameTypeId = ZEPHandler._null;
    public string MatchID = ZEPHandler._null;
    public string Player1 = ZEPHandler._null;
    public string Player2 = ZEPHandler._null;
    public bool IsClosed;
    public string Winner = ZEPHandler._null;

    public bool ContainsUser(string? userID) => Same(Player1, userID) || Same(Player2, userID);

    /// <summary>Same game type, match id and players; the winner and the closed flag are not compared.</summary>
    public bool IsSameMatch(ZEPMatchInfo info) =>
        Same(GameTypeId, info.GameTypeId) && Same(MatchID, info.MatchID) && Same(Player1, info.Player1)
        && Same(Player2, info.Player2);

    public void CopyTo(ref ZEPMatchInfo info) => Copy(this, info);

    public static void Copy(ref ZEPMatchInfo from, ref ZEPMatchInfo to) => Copy(from, to);

    /// <summary>Fills this record from a game-server match reply; false with <paramref name="outErr"/> on failure.</summary>
    public bool GetMatchInfoFromJsonServer(string jsonFromSever, out string outErr)
    {
        outErr = "";
        using var doc = ReplyEnvelope.Open(jsonFromSever, out var data, out var bad);
        if (bad != null)
        {
            outErr = bad;
            return false;
        }
        // Each member in turn; a missing one keeps its default, names the member and ends the parse.
        if (!ReplyEnvelope.ReadMember(data, ZEPHandler._gameTypeId, "", v => GameTypeId = v, ref outErr)
            || !ReplyEnvelope.ReadMember(data, ZEPHandler._id, "", v => MatchID = v, ref outErr))
            return false;
        if (ReplyEnvelope.TryGet(data, ZEPHandler._status, out var status) && ReplyEnvelope.TryGetBool(status, out var closed))
        {
            IsClosed = closed;
        }
        else
        {
            IsClosed = true;
            outErr = "status not found";
            return false;
        }
        return ReplyEnvelope.ReadMember(data, ZEPHandler._winner, ZEPHandler._null, v => Winner = v, ref outErr)
               && ReplyEnvelope.ReadMember(data, ZEPHandler._player1, "", v => Player1 = v, ref outErr)
               && ReplyEnvelope.ReadMember(data, ZEPHandler._player2, "", v => Player2 = v, ref outErr);
    }

    /// <summary>
    /// The stake ("amount") of a good match reply as the exact decimal it was written as (a number, or a string
    /// holding one); null when the reply is bad or names none. Not kept in the record: the device's file holds
    /// the members above only.
    /// </summary>
    public static decimal? GetAmount(string jsonFromSever)
    {
        using var doc = ReplyEnvelope.Open(jsonFromSever, out var data, out var bad);
        if (bad != null || !ReplyEnvelope.TryGet(data, ZEPHandler._amount, out var amount))
            return null;
        return amount.ValueKind switch
        {
            JsonValueKind.Number when amount.TryGetDecimal(out var number) => number,
            JsonValueKind.String when decimal.TryParse(amount.GetString(), NumberStyles.AllowDecimalPoint,
                CultureInfo.InvariantCulture, out var number) => number,
            _ => null,
        };
    }

    /// <summary>A new record filled from a game-server match reply.</summary>
    public static bool GetMatchInfo(string jsonFromSever, out ZEPMatchInfo matchInfo, out string outErr)
    {
        matchInfo = new ZEPMatchInfo();
        return matchInfo.GetMatchInfoFromJsonServer(jsonFromSever, out outErr);
    }

    public override string ToString() =>
        $"{GameTypeId} | {MatchID} | {Player1} | {Player2} | {IsClosed} | {Winner}";

    internal static void Copy(ZEPMatchInfo from, ZEPMatchInfo to)
    {
        to.GameTypeId = from.GameTypeId;
        to.MatchID = from.MatchID;
        to.Player1 = from.Player1;
        to.Player2 = from.Player2;
        to.Winner = from.Winner;
        to.IsClosed = from.IsClosed;
    }

    private static bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);
}
