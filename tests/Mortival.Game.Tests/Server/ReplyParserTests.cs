/*
 * Checks, row by row, how three static parsers of ZEPHandler turn the text of a reply into a
 * result and an error text. Each row holds the raw reply, the expected return value and the
 * expected error, where a null error means success. The parsers are called directly, without a
 * host or server. Text that is not a JSON object must give a failure result and "Not found data",
 * not an exception.
 */
namespace Mortival.Game.Tests.Server;

/// <summary>The static parsers of the reply envelope.</summary>
public sealed class ReplyParserTests
{
    /// <summary>
    /// -1 is the failure value, so a negative number in the reply is refused rather than returned
    /// as a balance. 1e39 and -4e38 lie outside the range of a float, about 3.4e38 either way. A
    /// missing "error" counts as false, so {"data":40} gives 40, and an object sent as the error
    /// data comes back as its JSON text.
    /// </summary>
    [Theory]
    [InlineData("""{"error":false,"data":250}""", 250f, null)]
    [InlineData("""{"error":false,"data":12.5}""", 12.5f, null)]
    [InlineData("""{"error":false,"data":"80"}""", 80f, null)]
    [InlineData("""{"error":true,"data":"Insufficient balance"}""", -1f, "Insufficient balance")]
    [InlineData("""{"error":"true","data":"as text"}""", -1f, "as text")]
    [InlineData("""{"error":false}""", -1f, "Not found data")]
    [InlineData("""{"error":false,"data":null}""", -1f, "Not found data")]
    [InlineData("""{"error":true}""", -1f, "Not found data")]
    [InlineData("""{"error":true,"data":""}""", -1f, "Not found data")]
    [InlineData("""{"error":true,"data":{"code":7}}""", -1f, """{"code":7}""")]
    [InlineData("""{"error":false,"data":{"balance":3}}""", -1f, "Not found data")]
    [InlineData("""{"error":false,"data":"lots"}""", -1f, "Not found data")]
    [InlineData("""{"error":false,"data":1e39}""", -1f, "Not found data")]
    [InlineData("""{"error":false,"data":"-4e38"}""", -1f, "Not found data")]
    // No account holds less than nothing, nor NaN.
    [InlineData("""{"error":false,"data":-1000000}""", -1f, "Not found data")]
    [InlineData("""{"error":false,"data":-0.01}""", -1f, "Not found data")]
    [InlineData("""{"error":false,"data":"NaN"}""", -1f, "Not found data")]
    [InlineData("""{"error":false,"data":0}""", 0f, null)]
    [InlineData("""{"data":40}""", 40f, null)]
    [InlineData("<html>502 Bad Gateway</html>", -1f, "Not found data")]
    [InlineData("", -1f, "Not found data")]
    [InlineData("[1,2]", -1f, "Not found data")]
    public void GetBalanceFloat(string json, float balance, string? err)
    {
        Assert.Equal(balance, ZEPHandler.GetBalanceFloat(json, out var e));
        Assert.Equal(err, e);
    }

    /// <summary>
    /// The two kinds of failure differ: a reply marked as an error, or one that is no JSON, gives
    /// null, while a reply marked as good but without an "_id" gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("""{"error":false,"data":{"_id":"m1","status":false}}""", "m1", null)]
    [InlineData("""{"error":false,"data":{"status":false}}""", "", "Not found data")]
    [InlineData("""{"error":false,"data":"m1"}""", "", "Not found data")]
    [InlineData("""{"error":true,"data":"Match not found"}""", null, "Match not found")]
    [InlineData("""{"error":true}""", null, "Not found data")]
    [InlineData("not json", null, "Not found data")]
    public void GetMatchID(string json, string? id, string? err)
    {
        Assert.Equal(id, ZEPHandler.GetMatchID(json, out var e));
        Assert.Equal(err, e);
    }

    /// <summary>
    /// A reply is good only if it also has data: 0 and false count as data, but {"error":false}
    /// alone is an error. The flag may come as text, so "false" in quotes reads as false.
    /// </summary>
    [Theory]
    [InlineData("""{"error":true,"data":"Wrong password"}""", true, "Wrong password")]
    [InlineData("""{"error":true,"data":""}""", true, "Not found data")]
    [InlineData("""{"error":false,"data":0}""", false, null)]
    [InlineData("""{"error":false,"data":false}""", false, null)]
    [InlineData("""{"error":false}""", true, "Not found data")]
    [InlineData("""{"error":"false","data":1}""", false, null)]
    [InlineData("""{"data":"no error member"}""", false, null)]
    [InlineData("garbage", true, "Not found data")]
    public void IsErr(string json, bool isErr, string? err)
    {
        Assert.Equal(isErr, ZEPHandler.IsErr(json, out var e));
        Assert.Equal(err, e);
    }
}
