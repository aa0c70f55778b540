using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mortival.AssetGen.Audio;

/// <summary>Writes the game's cue table (sounds/cues.json): each sound cue with the clip synthesised for it, taken
/// from the sounds already written, in path order.</summary>
public static class CueTable
{
    public const string Path = "sounds/cues.json";

    public static void Write(AssetOutput output)
    {
        var cues = new JsonArray();
        var count = 0;
        foreach (var entry in output.Manifest.Entries)
        {
            if (entry["soundType"]?.GetValue<string>() is not { } type)
                continue;
            cues.Add(new JsonObject { ["type"] = type, ["clip"] = entry["path"]!.GetValue<string>() });
            count++;
        }
        var root = new JsonObject { ["format"] = 1, ["cues"] = cues };
        var text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
        output.Write(Path, "cues", Encoding.UTF8.GetBytes(text), new JsonObject { ["cues"] = count });
    }
}
