using System.Security.Cryptography;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// This installation's device id for the device registry: 128 random bits as 32 lowercase hex digits, created
/// once and kept in "device_id" in the data folder. Main thread only.
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "device_id";

    private static readonly ContextLocal<string?> s_id = new();

    /// <summary>The current client's device id, created on first use; null when the data folder cannot keep it.</summary>
    public static string? Get()
    {
        if (s_id.Value is { } cached)
            return cached;
        var ctx = EngineContext.Current;
        var path = Path.Combine(ctx.DataPath, FileName);
        try
        {
            if (File.Exists(path) && Normalized(File.ReadAllText(path).Trim()) is { } stored)
                return s_id.Value = stored;
            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            AtomicFile.WriteAllText(path, id);
            return s_id.Value = id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The device id cannot be kept in {path} ({ex.Message}).");
            return null;
        }
    }

    private static string? Normalized(string text) =>
        text.Length == 32 && text.All(Uri.IsHexDigit) ? text.ToLowerInvariant() : null;
}
