using System.Text.Json;
using Mortival.Engine;

namespace Mortival.Cli.Bot;

/// <summary>
/// How well a bot plays: its mean reaction time (seconds from seeing a target to moving), the spread of its aim
/// error (in zombie sizes), the share of its shots that go beside the zombie, and how often (after a target, 0 to 1)
/// it stops for a while and for how long (seconds). The levels players choose from are the data file
/// <see cref="AssetName"/>, read and checked at load.
/// </summary>
internal sealed record BotSkill(string Name, double Reaction, double AimError, double Miss, double PauseChance, double Pause)
{
    public const string AssetName = "bots/skills.json";
    public const string DefaultLevel = "normal";

    /// <summary>The levels a player may choose, in order.</summary>
    public static readonly IReadOnlyList<string> Levels = ["easy", "normal", "hard"];

    private static readonly string[] s_members = ["reaction", "aimError", "miss", "pauseChance", "pause"];

    /// <summary>Level <paramref name="level"/> of the assets' skill file; a file that is wrong throws an
    /// <see cref="AssetFormatException"/> naming the place, an unknown level an <see cref="ArgumentException"/>.</summary>
    public static BotSkill Load(string assetsPath, string level)
    {
        var levels = LoadAll(assetsPath);
        return levels.TryGetValue(level, out var skill) ? skill
            : throw new ArgumentException($"unknown bot skill \"{level}\"; expected one of {string.Join(", ", Levels)}", nameof(level));
    }

    public static IReadOnlyDictionary<string, BotSkill> LoadAll(string assetsPath)
    {
        var path = Path.Combine(assetsPath, AssetName);
        try
        {
            return Parse(File.ReadAllText(path), AssetName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AssetFormatException(AssetName, "(file)", $"cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>Reads the skill file's JSON; <paramref name="file"/> names it in errors.</summary>
    public static IReadOnlyDictionary<string, BotSkill> Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 8 });
        }
        catch (JsonException ex)
        {
            throw new AssetFormatException(file, $"line {(ex.LineNumber ?? 0) + 1}", "not JSON", ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Object)
                throw new AssetFormatException(file, "$", "expected an object with \"levels\"");
            var skills = new Dictionary<string, BotSkill>(StringComparer.Ordinal);
            foreach (var level in levels.EnumerateObject())
            {
                var at = $"$.levels.{level.Name}";
                if (!Levels.Contains(level.Name))
                    throw new AssetFormatException(file, at, $"unknown level; expected {string.Join(", ", Levels)}");
                if (level.Value.ValueKind != JsonValueKind.Object)
                    throw new AssetFormatException(file, at, "expected an object");
                foreach (var member in level.Value.EnumerateObject())
                    if (Array.IndexOf(s_members, member.Name) < 0)
                        throw new AssetFormatException(file, $"{at}.{member.Name}", $"unknown member; expected one of {string.Join(", ", s_members)}");
                double Number(string name, double min, double max)
                {
                    if (!level.Value.TryGetProperty(name, out var e))
                        throw new AssetFormatException(file, at, $"missing \"{name}\"");
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var value) || value < min || value > max)
                        throw new AssetFormatException(file, $"{at}.{name}", $"must be a number from {min} to {max}, found {e.GetRawText()}");
                    return value;
                }
                skills[level.Name] = new BotSkill(level.Name, Number("reaction", 0.05, 5), Number("aimError", 0, 2), Number("miss", 0, 1),
                    Number("pauseChance", 0, 1), Number("pause", 0, 30));
            }
            foreach (var name in Levels)
                if (!skills.ContainsKey(name))
                    throw new AssetFormatException(file, "$.levels", $"missing level \"{name}\"");
            return skills;
        }
    }
}
