using System.Text.Json;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// Reads the cue table, the data file that names each sound cue's clip, and checks it: every entry names a cue
/// other than <see cref="SoundType.None"/> once, and its clip loads. A bad file fails with an
/// <see cref="AssetFormatException"/> naming the file and the place. The format:
/// <code>
/// { "format": 1, "cues": [ { "type": "ZShot", "clip": "sounds/gunshot.wav" } ] }
/// </code>
/// Main thread only (clips load through the client's <see cref="AudioSystem"/>).
/// </summary>
public static class SoundCueTable
{
    /// <summary>The shipped table, relative to the assets folder.</summary>
    public const string AssetName = "sounds/cues.json";

    private const int Format = 1;

    /// <summary>The shipped table of the current client, its clips loaded; empty (with one warning) when the
    /// client has no assets folder.</summary>
    public static Sound[] LoadShipped()
    {
        var context = EngineContext.Current;
        if (context.AssetsPath is not { } root)
        {
            Log.Warning($"No assets folder: the sound cue table \"{AssetName}\" is missing, the game plays no sound.");
            return [];
        }
        var file = $"assets/{AssetName}";
        string json;
        try
        {
            json = File.ReadAllText(AssetFolder.Resolve(root, AssetName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetFormatException(file, "file", e.Message, e);
        }
        return Parse(json, file, context.Service<AudioSystem>().LoadClip);
    }

    /// <summary>Reads a table from JSON text; <paramref name="file"/> names it in errors and
    /// <paramref name="loadClip"/> gives a clip of an asset name (throwing when it does not exist).</summary>
    public static Sound[] Parse(string json, string file, Func<string, AudioClip> loadClip)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new AssetFormatException(file, $"line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}",
                "not valid JSON", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            Expect(root, JsonValueKind.Object, file, "$", "an object with \"format\" and \"cues\"");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out var f) || f != Format)
                throw new AssetFormatException(file, "$.format", $"expected {Format}");
            if (!root.TryGetProperty("cues", out var cues))
                throw new AssetFormatException(file, "$.cues", "missing");
            Expect(cues, JsonValueKind.Array, file, "$.cues", "an array of cues");

            var table = new List<Sound>();
            var seen = new HashSet<SoundType>();
            var i = 0;
            foreach (var cue in cues.EnumerateArray())
            {
                var at = $"$.cues[{i++}]";
                Expect(cue, JsonValueKind.Object, file, at, "an object with \"type\" and \"clip\"");
                var typeName = Text(cue, "type", file, at);
                // The name must be a cue's own name: no numbers, no None.
                if (!Enum.TryParse<SoundType>(typeName, ignoreCase: false, out var type) || typeName != type.ToString()
                    || type == SoundType.None)
                    throw new AssetFormatException(file, $"{at}.type", $"unknown sound cue \"{typeName}\"");
                if (!seen.Add(type))
                    throw new AssetFormatException(file, $"{at}.type", $"the cue {type} is listed twice");
                var clipName = Text(cue, "clip", file, at);
                AudioClip clip;
                try
                {
                    clip = loadClip(clipName);
                }
                catch (Exception e) when (e is FileNotFoundException or ArgumentException or AssetFormatException)
                {
                    throw new AssetFormatException(file, $"{at}.clip", e.Message, e);
                }
                table.Add(new Sound(type, clip));
            }
            return table.ToArray();
        }
    }

    private static void Expect(JsonElement e, JsonValueKind kind, string file, string at, string what)
    {
        if (e.ValueKind != kind)
            throw new AssetFormatException(file, at, $"expected {what}, found {e.ValueKind.ToString().ToLowerInvariant()}");
    }

    private static string Text(JsonElement obj, string name, string file, string at)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } s)
            throw new AssetFormatException(file, $"{at}.{name}", "expected a non-empty string");
        return s;
    }
}
