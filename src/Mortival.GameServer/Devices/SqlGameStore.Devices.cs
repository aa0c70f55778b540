/*
 * Keeps one row per device id through a single upsert, so registering a device again replaces its
 * app id and update time instead of failing.
 */
namespace Mortival.GameServer.Storage;

/// <summary>The device registry's rows.</summary>
public abstract partial class SqlGameStore
{
    public Task UpsertDeviceAsync(string deviceId, string appId, DateTimeOffset now) =>
        WriteAsync(s => StoreResult<int>.Success(s.Execute(
            "INSERT INTO devices (device_id, app_id, updated_at) VALUES (@device, @app, @now) "
            + "ON CONFLICT (device_id) DO UPDATE SET app_id = excluded.app_id, updated_at = excluded.updated_at",
            ("@device", deviceId), ("@app", appId), ("@now", Ms(now)))));
}
