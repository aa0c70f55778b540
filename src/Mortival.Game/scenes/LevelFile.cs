using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// Reads a level's spawn slots from "assets/levels/&lt;name&gt;.json" and checks them; a bad file fails with an
/// <see cref="AssetFormatException"/> that names the file and the entry ("$.slots[3].direction"). The format:
/// <code>
/// { "slots": [
///     { "timer": 1.0, "slot": 1, "zombie": "ZombieWalker01", "speed": 1.6, "direction": "right" },
///     { "timer": 3.5, "slot": 13, "zombie": "ZombieStander01", "speed": 0, "direction": "stay", "timeToHide": 3.5 } ] }
/// </code>
/// "timer" is the playing time of the spawn in seconds (0 up to the match length), "slot" the background slot's
/// number (1 to 16), "zombie" a zombie template, "speed" scene units per second, "direction" one of stay, left,
/// right, up, down; "timeToHide" (seconds a standing zombie stays, default 3) and "scale" (default: the scale of
/// the slot's stand line) may be left out.
/// </summary>
public static class LevelFile
{
    private static readonly ConcurrentDictionary<string, ImmutableArray<LevelTemplates.Entry>> s_shared = new(StringComparer.Ordinal);

    private static readonly string[] s_slotMembers = ["timer", "slot", "zombie", "speed", "direction", "timeToHide", "scale"];

    private static readonly string[] s_directions = [nameof(Direction.stay), nameof(Direction.left), nameof(Direction.right), nameof(Direction.up), nameof(Direction.down)];

    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 8 };

    /// <summary>The asset name of level <paramref name="level"/> ("levels/Level01.json").</summary>
    public static string AssetName(string level) => $"levels/{level}.json";

    /// <summary>The slots of the file at <paramref name="path"/>, read once per process (the entries are
    /// immutable, so every client may share them); errors name it as <paramref name="displayName"/>.</summary>
    public static ImmutableArray<LevelTemplates.Entry> Shared(string path, string displayName) =>
        s_shared.GetOrAdd(Path.GetFullPath(path), _ => Load(path, displayName));

    /// <summary>Reads the level file at <paramref name="path"/>; errors name it as <paramref name="displayName"/>.</summary>
    public static ImmutableArray<LevelTemplates.Entry> Load(string path, string displayName)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AssetFormatException(displayName, "(file)", $"cannot be read: {ex.Message}", ex);
        }
        return Parse(json, displayName);
    }

    /// <summary>Reads level JSON; <paramref name="file"/> names the source in errors.</summary>
    public static ImmutableArray<LevelTemplates.Entry> Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException ex)
        {
            var reason = ex.Message;
            var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            throw new AssetFormatException(file, $"line {(ex.LineNumber ?? 0) + 1}, position {(ex.BytePositionInLine ?? 0) + 1}",
                cut > 0 ? reason[..cut] : reason, ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new AssetFormatException(file, "$", "expected an object with \"slots\"");
            foreach (var member in root.EnumerateObject())
                if (member.Name != "slots")
                    throw new AssetFormatException(file, $"$.{member.Name}", "unknown member; expected \"slots\"");
            if (!root.TryGetProperty("slots", out var slots) || slots.ValueKind != JsonValueKind.Array || slots.GetArrayLength() == 0)
                throw new AssetFormatException(file, "$.slots", "expected an array of one or more spawn slots");
            var entries = ImmutableArray.CreateBuilder<LevelTemplates.Entry>(slots.GetArrayLength());
            foreach (var slot in slots.EnumerateArray())
                entries.Add(new SlotReader(file, $"$.slots[{entries.Count}]", slot).Entry());
            return entries.MoveToImmutable();
        }
    }

    // One spawn slot object; every problem names the file and the slot's path.
    private readonly struct SlotReader(string file, string at, JsonElement slot)
    {
        public LevelTemplates.Entry Entry()
        {
            if (slot.ValueKind != JsonValueKind.Object)
                throw Fail(at, "expected a spawn slot object");
            foreach (var member in slot.EnumerateObject())
                if (Array.IndexOf(s_slotMembers, member.Name) < 0)
                    throw Fail($"{at}.{member.Name}", $"unknown member; expected one of {string.Join(", ", s_slotMembers)}");
            var timer = Number("timer", 0f, GameConfig.GameTime, maxIncluded: false);
            var number = Number("slot", 1, BackgroundTemplate.Slots.Length);
            if (number != MathF.Floor(number))
                throw Fail($"{at}.slot", $"expected a whole slot number, found {Show(number)}");
            var zombie = Choice("zombie", ZombieTemplates.Names);
            var speed = Number("speed", 0f, float.MaxValue);
            var direction = Enum.Parse<Direction>(Choice("direction", s_directions));
            var timeToHide = Number("timeToHide", 0f, float.MaxValue, fallback: 3f);
            var scale = Number("scale", 0.01f, float.MaxValue, fallback: BackgroundTemplate.ScaleOf((int)number));
            // Above the far stand line there is only sky: a zombie standing there, or walking up into it before the
            // match ends, would walk through the sky.
            var feet = BackgroundTemplate.Slots[(int)number - 1].Position.Y;
            var highest = direction == Direction.up ? feet + speed * (GameConfig.GameTime - timer) : feet;
            if (highest > BackgroundTemplate.GroundTop + 0.01f)
                throw Fail(at, $"the zombie of slot {Show(number)} would be in the sky: its feet reach y {Show(MathF.Round(highest, 2))}, "
                               + $"above the far stand line at y {Show(MathF.Round(BackgroundTemplate.GroundTop, 2))}");
            return new LevelTemplates.Entry(timer, (int)number, zombie, speed, direction, timeToHide, scale);
        }

        private float Number(string name, float min, float max, bool maxIncluded = true, float? fallback = null)
        {
            if (!slot.TryGetProperty(name, out var e))
                return fallback ?? throw Fail(at, $"missing \"{name}\"");
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var value) || !float.IsFinite(value))
                throw Fail($"{at}.{name}", $"expected a number, found {e.GetRawText()}");
            if (value < min || value > max || (!maxIncluded && value == max))
            {
                var range = max == float.MaxValue ? $"at least {Show(min)}"
                    : maxIncluded ? $"from {Show(min)} to {Show(max)}" : $"at least {Show(min)} and below {Show(max)}";
                throw Fail($"{at}.{name}", $"must be {range}, found {Show(value)}");
            }
            return value;
        }

        private string Choice(string name, IReadOnlyCollection<string> allowed)
        {
            if (!slot.TryGetProperty(name, out var e))
                throw Fail(at, $"missing \"{name}\"");
            var text = e.ValueKind == JsonValueKind.String ? e.GetString()! : null;
            if (text == null || !allowed.Contains(text, StringComparer.Ordinal))
                throw Fail($"{at}.{name}", $"expected one of {string.Join(", ", allowed)}, found {e.GetRawText()}");
            return text;
        }

        private AssetFormatException Fail(string where, string reason) => new(file, where, reason);

        private static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);
    }
}
