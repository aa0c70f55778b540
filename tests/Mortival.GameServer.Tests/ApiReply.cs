using System.Net;
using System.Text.Json;

namespace Mortival.GameServer.Tests;

/// <summary>
/// One reply of the server: status, raw body, its Retry-After in seconds when it has one and, when it is one, the
/// envelope's members.
/// </summary>
public sealed record ApiReply(HttpStatusCode Status, string Body, string? ContentType, int? RetryAfterSeconds = null)
{
    private JsonElement Root => JsonDocument.Parse(Body).RootElement;

    public bool IsError => Root.GetProperty("error").GetBoolean();

    public JsonElement Data => Root.GetProperty("data");

    /// <summary>The reply must be a good envelope; returns its "data".</summary>
    public JsonElement Good()
    {
        Assert.True(Status == HttpStatusCode.OK, $"expected 200, got {(int)Status}: {Body}");
        Assert.False(IsError, Body);
        return Data;
    }

    /// <summary>The reply must be an error envelope with this status and a text "data"; returns the text.</summary>
    public string Refused(HttpStatusCode status)
    {
        Assert.True(Status == status, $"expected {(int)status}, got {(int)Status}: {Body}");
        Assert.StartsWith("application/json", ContentType);
        Assert.True(IsError, Body);
        Assert.Equal(JsonValueKind.String, Data.ValueKind);
        var text = Data.GetString()!;
        Assert.False(string.IsNullOrWhiteSpace(text));
        Assert.DoesNotContain("   at ", text); // no stack trace
        return text;
    }
}
