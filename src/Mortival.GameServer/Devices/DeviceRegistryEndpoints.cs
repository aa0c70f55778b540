using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mortival.GameServer.Http;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Devices;

/// <summary>
/// The device registry, on its own port: remembers which app (its callback link) a device runs before the
/// browser login. Its replies are {"status", "data", "message"}; a refusal carries no "data", which is what the
/// game tests to open the web login.
/// </summary>
internal static class DeviceRegistryEndpoints
{
    public const string UpdatePath = "/api/v1/device/update";
    private const int MaxIdLength = 256;

    public static void MapDeviceRegistry(this IEndpointRouteBuilder registry) =>
        registry.MapPost(UpdatePath, UpdateAsync).RequireRateLimiting(ClientLimits.Policy);

    /// <summary>The registry's reply to a client past its request rate.</summary>
    public static Task RefuseRateAsync(HttpContext http, TimeSpan wait)
    {
        Reply.SetRetryAfter(http.Response, wait);
        return Refusal(StatusCodes.Status429TooManyRequests, "Too many device updates from your address; try again later.")
            .ExecuteAsync(http);
    }

    private static async Task<IResult> UpdateAsync(HttpContext http, IGameStore store, GameServerOptions options)
    {
        var (form, error) = await RequestForm.ReadAsync(http.Request);
        if (form is null)
            return Refusal(StatusCodes.Status400BadRequest, "The request body must be a URL-encoded form.");
        if (!form.TryGet("device_id", out var deviceId, out _))
            return Refusal(StatusCodes.Status400BadRequest, "device_id is required.");
        if (!form.TryGet("app_id", out var appId, out _))
            return Refusal(StatusCodes.Status400BadRequest, "app_id is required.");
        if (deviceId.Length > MaxIdLength || appId.Length > MaxIdLength)
            return Refusal(StatusCodes.Status400BadRequest, $"device_id and app_id must have at most {MaxIdLength} characters.");
        var client = ClientLimits.AddressOf(http);
        var cap = options.DevicesPerAddress <= 0 || ClientLimits.IsExempt(http, options.ExemptLoopbackFromLimits)
            ? int.MaxValue
            : options.DevicesPerAddress;
        var result = await store.UpsertDeviceAsync(deviceId, appId, client, cap, options.DeviceLifetime,
            options.TimeProvider.GetUtcNow());
        if (!result.Ok)
            return Reply.RetryAfter(Refusal(Reply.StatusFor(result.Failure.Kind), result.Failure.Message), result.Failure.RetryAfter);
        return Results.Json(new DeviceReply(StatusCodes.Status200OK, new DeviceView(deviceId, appId), "Device updated."),
            Reply.Json);
    }

    private static IResult Refusal(int status, string message) =>
        Results.Json(new DeviceReply(status, null, message), Reply.Json, statusCode: status);
}
