/*
 * Checks that LevelFile turns level JSON into LevelTemplates.Entry values, or refuses it with an
 * AssetFormatException that carries file, location and reason. Slot texts start from the valid
 * Walker slot, Replace changes or spoils a setting, and Level wraps the slots into a whole file.
 * BadFiles feeds the faulty texts to one theory, while separate facts cover a full parse, a climb
 * that is still allowed and a file missing from disk.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Match;

/// <summary>The level files: what a spawn slot may say, what is left out, and errors that name the file and the entry.</summary>
public sealed class LevelFileTests
{
    private const string File = "assets/levels/Test.json";
    /// <summary>
    /// Edits rely on this exact spelling and spacing: string.Replace returns the text unchanged
    /// when it finds no match, so after a reformat a faulty row could turn into a valid level and
    /// its test would fail for want of an exception.
    /// </summary>
    private const string Walker = """{ "timer": 1, "slot": 1, "zombie": "ZombieWalker01", "speed": 1.5, "direction": "right" }""";

    private static string Level(params string[] slots) => $$"""{ "slots": [ {{string.Join(", ", slots)}} ] }""";

    [Fact]
    public void A_slot_reads_its_settings_and_takes_the_default_hide_time_and_its_stand_lines_scale()
    {
        var entries = LevelFile.Parse(Level(
            Walker,
            """{ "timer": 3.5, "slot": 13, "zombie": "ZombieStander01", "speed": 0, "direction": "stay", "timeToHide": 2.5, "scale": 0.6 }"""), File);
        // The first slot leaves out both optional settings, so it gets 3 s to hide and the scale
        // of its stand line; the second gives 2.5 and 0.6, which must win over those defaults.
        Assert.Equal(
            [
                new LevelTemplates.Entry(1f, 1, ZombieTemplates.Walker01, 1.5f, Direction.right, 3f, BackgroundTemplate.ScaleOf(1)),
                new LevelTemplates.Entry(3.5f, 13, ZombieTemplates.Stander01, 0f, Direction.stay, 2.5f, 0.6f),
            ],
            entries.ToArray());
    }

    /// <summary>
    /// Some rows also pin which check wins: an empty slot list beside a stray name is reported at
    /// $.name, and a slot with "sped" at that member although speed is then missing too. Position
    /// 14 is one past the 13 characters of the cut-off text, counted from 1. Direction "1" must be
    /// refused although Enum.Parse takes numeric text.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        // the file's text, where the error points, what it says
        { "{ \"slots\": [ ", "line 1, position 14", "" },
        { "[]", "$", "expected an object" },
        { "{ \"slots\": [] }", "$.slots", "one or more spawn slots" },
        { "{ \"slots\": [], \"name\": \"x\" }", "$.name", "unknown member" },
        { Level("3"), "$.slots[0]", "expected a spawn slot object" },
        { Level(Walker, Walker.Replace("\"speed\": 1.5", "\"sped\": 1.5")), "$.slots[1].sped", "unknown member" },
        { Level(Walker, Walker.Replace(", \"speed\": 1.5", "")), "$.slots[1]", "missing \"speed\"" },
        { Level(Walker.Replace("\"timer\": 1", "\"timer\": -1")), "$.slots[0].timer", "must be at least 0 and below 90, found -1" },
        { Level(Walker.Replace("\"timer\": 1", "\"timer\": 90")), "$.slots[0].timer", "below 90" },
        { Level(Walker.Replace("\"timer\": 1", "\"timer\": \"1\"")), "$.slots[0].timer", "expected a number, found \"1\"" },
        { Level(Walker.Replace("\"slot\": 1", "\"slot\": 17")), "$.slots[0].slot", "from 1 to 16, found 17" },
        { Level(Walker.Replace("\"slot\": 1", "\"slot\": 2.5")), "$.slots[0].slot", "whole slot number" },
        { Level(Walker.Replace("ZombieWalker01", "ZombieFlyer")), "$.slots[0].zombie", "found \"ZombieFlyer\"" },
        { Level(Walker.Replace("\"right\"", "\"sideways\"")), "$.slots[0].direction", "expected one of stay, left, right, up, down" },
        { Level(Walker.Replace("\"right\"", "\"1\"")), "$.slots[0].direction", "found \"1\"" },
        { Level(Walker.Replace("\"speed\": 1.5", "\"speed\": -2")), "$.slots[0].speed", "at least 0" },
        { Level(Walker.Replace("}", ", \"scale\": 0 }")), "$.slots[0].scale", "at least 0.01" },
        // Above the far stand line is sky: a zombie coming down from above the view, standing there, or climbing
        // from below it past the ground before the end.
        { Level(Walker, Walker.Replace("\"slot\": 1", "\"slot\": 11").Replace("\"right\"", "\"down\"")), "$.slots[1]", "slot 11 would be in the sky" },
        { Level(Walker.Replace("\"slot\": 1", "\"slot\": 12").Replace("\"right\"", "\"stay\"")), "$.slots[0]", "would be in the sky: its feet reach y 5.2," },
        { Level(Walker.Replace("\"slot\": 1", "\"slot\": 9").Replace("\"right\"", "\"up\"")), "$.slots[0]", "slot 9 would be in the sky" },
    };

    /// <summary>
    /// Counterpart of the last BadFiles row, which also climbs from slot 9 but starts at 1 s: 89 s
    /// at 1.5 units a second is 133.5 units, far past the ground. Timer and speed decide, not slot
    /// and direction alone.
    /// </summary>
    [Fact]
    public void A_zombie_climbing_from_below_the_view_may_end_the_match_short_of_the_sky()
    {
        // From y -7.6 at 0.5 units a second for the last 10 s: its feet end at -2.6, below the far stand line.
        var late = Walker.Replace("\"timer\": 1", "\"timer\": 80").Replace("\"slot\": 1", "\"slot\": 9").Replace("\"speed\": 1.5", "\"speed\": 0.5")
            .Replace("\"right\"", "\"up\"");
        Assert.Equal(Direction.up, Assert.Single(LevelFile.Parse(Level(late), File)).Direction);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_naming_the_file_and_the_entry(string json, string location, string says)
    {
        var e = Assert.Throws<AssetFormatException>(() => LevelFile.Parse(json, File));
        Assert.Equal((File, location), (e.File, e.Location));
        Assert.Contains(says, e.Reason, StringComparison.Ordinal);
        Assert.StartsWith($"{File}: {location}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_refused_naming_it()
    {
        // Load takes the path on disk and, separately, the name to put in errors; the exception
        // must carry File, not the temp path.
        var e = Assert.Throws<AssetFormatException>(() => LevelFile.Load(Path.Combine(Path.GetTempPath(), "no-such-level.json"), File));
        Assert.Equal((File, "(file)"), (e.File, e.Location));
        Assert.Contains("cannot be read", e.Reason, StringComparison.Ordinal);
    }
}
