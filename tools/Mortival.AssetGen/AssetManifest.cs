/*
 * Collects one JSON entry per generated file and turns them into the manifest. AssetGenerator
 * calls ReadPaths for the previous run's list before it overwrites that file, then compares it
 * with Paths to find stale files.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mortival.AssetGen;

/// <summary>The list of generated assets, written as assets/manifest.json sorted by path.</summary>
public sealed class AssetManifest
{
    public const string FileName = "manifest.json";

    /// <summary>
    /// Ordinal order keeps the output independent of culture and of the order in which files were
    /// added.
    /// </summary>
    private readonly SortedDictionary<string, JsonObject> _entries = new(StringComparer.Ordinal);

    public IReadOnlyCollection<JsonObject> Entries => _entries.Values;
    public IEnumerable<string> Paths => _entries.Keys;
    public long TotalBytes { get; private set; }

    /// <summary>Records one written file; <paramref name="details"/> carries the kind-specific members.</summary>
    public JsonObject Add(string path, string kind, long bytes, JsonObject? details = null)
    {
        if (_entries.ContainsKey(path))
            throw new InvalidOperationException($"Asset {path} is generated twice.");
        var entry = new JsonObject { ["path"] = path, ["kind"] = kind };
        if (details != null)
        {
            // A JSON node can have only one parent, so each value is detached before it joins the
            // entry. The copy from ToList allows removal during the loop. The caller's object ends
            // up empty.
            foreach (var (k, v) in details.ToList())
            {
                details.Remove(k);
                entry[k] = v;
            }
        }
        // Set last, so it follows the details and wins over a member of the same name.
        entry["bytes"] = bytes;
        _entries[path] = entry;
        TotalBytes += bytes;
        return entry;
    }

    public byte[] ToJson()
    {
        // Entries are cloned because they may still be held by callers and must not gain a parent
        // here.
        var root = new JsonObject
        {
            ["format"] = 1,
            ["generator"] = "tools/Mortival.AssetGen",
            ["assets"] = new JsonArray(_entries.Values.Select(e => (JsonNode)e.DeepClone()).ToArray()),
        };
        var text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The paths listed in an existing manifest file, or none.</summary>
    public static IReadOnlyList<string> ReadPaths(string manifestPath)
    {
        if (!File.Exists(manifestPath))
            return [];
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(manifestPath));
            return root?["assets"]?.AsArray().Select(a => a?["path"]?.GetValue<string>()).OfType<string>().ToList() ?? [];
        }
        catch (JsonException)
        {
            // Malformed JSON counts as no earlier list, so that run removes no stale files.
            return [];
        }
    }
}
