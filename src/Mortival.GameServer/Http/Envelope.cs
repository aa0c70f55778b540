using System.Text.Json.Serialization;

namespace Mortival.GameServer.Http;

/// <summary>The reply of every REST operation: "error" false with the payload, or true with a text for the user.</summary>
internal sealed record Envelope<T>(
    [property: JsonPropertyName("error")] bool Error,
    [property: JsonPropertyName("data")] T Data);
