using System.Text.Json.Serialization;

namespace Mortival.GameServer.Devices;

/// <summary>The registry's reply: the HTTP status as a number, the device (omitted on refusal) and a message.</summary>
internal sealed record DeviceReply(
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("data")] DeviceView? Data,
    [property: JsonPropertyName("message")] string Message);
