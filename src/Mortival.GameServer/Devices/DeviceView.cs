using System.Text.Json.Serialization;

namespace Mortival.GameServer.Devices;

/// <summary>A registered device and the app it runs.</summary>
internal sealed record DeviceView(
    [property: JsonPropertyName("device_id")] string DeviceId,
    [property: JsonPropertyName("app_id")] string AppId);
