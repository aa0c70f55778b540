/*
 * Registers a device in one store write: expired rows go first, then the address's other devices
 * are counted against its cap, and the row is written or refused.
 */
namespace Mortival.GameServer.Storage;

/// <summary>The device registry's rows, each held by the client address that last wrote it.</summary>
public abstract partial class SqlGameStore
{
    public Task<StoreResult<int>> UpsertDeviceAsync(string deviceId, string appId, string client, int perClient,
        TimeSpan lifetime, DateTimeOffset now) =>
        WriteAsync(s =>
        {
            var cutoff = Ms(now - lifetime);
            s.Execute("DELETE FROM devices WHERE updated_at <= @cutoff", ("@cutoff", cutoff));
            // Taken before the count, so parallel requests from one address cannot both claim the
            // last place.
            s.LockKey("devices:" + client);
            // Leaves out the device itself, so it can renew at the cap: with 3 of 3 held, it
            // counts 2, a new one 3.
            const string Others = "FROM devices WHERE client = @client AND device_id <> @device";
            if (s.ScalarInt64("SELECT count(*) " + Others, ("@client", client), ("@device", deviceId)) >= perClient)
            {
                var oldest = s.ScalarInt64("SELECT min(updated_at) " + Others, ("@client", client), ("@device", deviceId));
                return new StoreFailure(StoreFailureKind.TooSoon,
                    $"Too many devices registered from this address (at most {perClient}).", FromMs(oldest) + lifetime - now);
            }
            // A device last written by another address moves to this one and stops counting there.
            return StoreResult<int>.Success(s.Execute(
                "INSERT INTO devices (device_id, app_id, updated_at, client) VALUES (@device, @app, @now, @client) "
                + "ON CONFLICT (device_id) DO UPDATE SET app_id = excluded.app_id, updated_at = excluded.updated_at, "
                + "client = excluded.client",
                ("@device", deviceId), ("@app", appId), ("@now", Ms(now)), ("@client", client)));
        });
}
