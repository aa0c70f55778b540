/*
 * Checks how a match record is filled from a server reply and how records are compared and copied.
 * ToString serves as the probe: it prints game type, id, both players, closed flag and winner, so
 * one string shows the whole record. The parse reads the members in a fixed order and stops at the
 * first one missing, which decides what a half-filled record holds.
 */
namespace Mortival.Game.Tests.Server;

/// <summary>The match record and its reading from a match reply.</summary>
public sealed class ZEPMatchInfoTests
{
    private const string Full = """{"error":false,"data":{"gameTypeId":"gt","_id":"m1","status":false,"winner":"u2","player1":"u1","player2":"u2","amount":100}}""";

    [Fact]
    public void A_new_record_holds_the_text_null()
    {
        // The fields start as the word null and not as null references, so untouched ones can be
        // told from those the parse emptied.
        var m = new ZEPMatchInfo();
        Assert.Equal("null | null | null | null | False | null", m.ToString());
    }

    [Fact]
    public void A_full_match_reply_fills_every_field()
    {
        Assert.True(ZEPMatchInfo.GetMatchInfo(Full, out var m, out var err));
        Assert.Equal("", err);
        Assert.Equal("gt | m1 | u1 | u2 | False | u2", m.ToString());
    }

    /// <summary>
    /// The rows follow the parse order: gameTypeId, _id, status, winner, player1, player2. Without
    /// player1, the winner u2 is already read but player2 is still untouched. A missing text
    /// becomes empty, except winner, which stays the word null; a missing status leaves the closed
    /// flag True.
    /// </summary>
    [Theory]
    [InlineData("gameTypeId", "gameTypeId not found", " | null | null | null | False | null")]
    [InlineData("_id", "_id not found", "gt |  | null | null | False | null")]
    [InlineData("status", "status not found", "gt | m1 | null | null | True | null")]
    [InlineData("winner", "winner not found", "gt | m1 | null | null | False | null")]
    [InlineData("player1", "player1 not found", "gt | m1 |  | null | False | u2")]
    [InlineData("player2", "player2 not found", "gt | m1 | u1 |  | False | u2")]
    public void A_missing_member_keeps_its_default_names_itself_and_ends_the_parse(string member, string err, string record)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(Full)!;
        json["data"]!.AsObject().Remove(member);
        var m = new ZEPMatchInfo();
        Assert.False(m.GetMatchInfoFromJsonServer(json.ToJsonString(), out var outErr));
        Assert.Equal(err, outErr);
        Assert.Equal(record, m.ToString());
    }

    /// <summary>
    /// With error true, data is the message itself. A reply without data and one that is not JSON
    /// share a single text.
    /// </summary>
    [Theory]
    [InlineData("""{"error":true,"data":"Game not found"}""", "Game not found")]
    [InlineData("""{"error":false}""", "Not found data")]
    [InlineData("oops", "Not found data")]
    public void A_bad_reply_fails_with_its_text(string json, string err)
    {
        Assert.False(ZEPMatchInfo.GetMatchInfo(json, out var m, out var outErr));
        Assert.Equal(err, outErr);
        // Even on failure the out record is usable: it equals a new one.
        Assert.Equal(new ZEPMatchInfo().ToString(), m.ToString());
    }

    [Fact]
    public void Same_match_ignores_winner_and_closed_flag_and_copies_carry_every_field()
    {
        ZEPMatchInfo.GetMatchInfo(Full, out var a, out _);
        var b = new ZEPMatchInfo();
        a.CopyTo(ref b);
        Assert.Equal(a.ToString(), b.ToString());
        // Winner and closed flag change while a match runs, so they don't count towards its
        // identity; the players do.
        b.Winner = "null";
        b.IsClosed = true;
        Assert.True(a.IsSameMatch(b));
        b.Player2 = "u3";
        Assert.False(a.IsSameMatch(b));
        // The records differ in winner, flag and Player2 here, so equal text shows that all three
        // were copied.
        ZEPMatchInfo.Copy(ref a, ref b);
        Assert.Equal(a.ToString(), b.ToString());
        Assert.NotSame(a, b);
    }

    /// <summary>
    /// Case matters, so U1 is not u1, and a null id gives false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("u1", true)]
    [InlineData("u2", true)]
    [InlineData("u3", false)]
    [InlineData(null, false)]
    [InlineData("U1", false)]
    public void ContainsUser_compares_ids_as_exact_text(string? user, bool contains)
    {
        var m = new ZEPMatchInfo { Player1 = "u1", Player2 = "u2" };
        Assert.Equal(contains, m.ContainsUser(user));
    }
}
