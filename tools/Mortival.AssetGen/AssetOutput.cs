/*
 * Turns a relative path and a byte array into a file under one output folder plus an entry in the
 * manifest. Write resolves the path through FullPath, touches the disk only when the content
 * differs, and adds the entry either way. CueTable reads those entries, so sounds must be written
 * before it runs.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Mortival.AssetGen;

/// <summary>Where generated files go; records each in the manifest.</summary>
public sealed class AssetOutput(string folder, ILogger log)
{
    public AssetManifest Manifest { get; } = new();
    public ILogger Log { get; } = log;

    public string FullPath(string relative)
    {
        // Resolving first collapses any ".." segments, so the check below compares the final
        // location.
        var full = Path.GetFullPath(Path.Combine(folder, relative));
        if (!full.StartsWith(Path.GetFullPath(folder), StringComparison.Ordinal))
            throw new ArgumentException($"Asset path {relative} leaves the assets folder.", nameof(relative));
        return full;
    }

    public JsonObject Write(string relative, string kind, byte[] bytes, JsonObject? details = null)
    {
        var full = FullPath(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Unchanged files are left alone so their modification times (and build caches) stay.
        if (!File.Exists(full) || !File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
            File.WriteAllBytes(full, bytes);
        Log.LogDebug("Wrote {Path} ({Bytes} bytes)", relative, bytes.Length);
        return Manifest.Add(relative, kind, bytes.Length, details);
    }
}
