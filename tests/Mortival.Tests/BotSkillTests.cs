/*
 * Checks how the bot's skill levels are read, through three entry points of BotSkill. LoadAll
 * reads the real asset folder and must give levels whose difficulty is ordered, Parse takes JSON
 * text and must refuse wrong input with a message that locates the mistake, and Load and the
 * command-line option must refuse a level name the file does not have. The tests share only the
 * constant text of one valid level.
 */
using Mortival.Cli.Bot;
using Mortival.Engine;

namespace Mortival.Tests;

/// <summary>The bot's skill levels are a data file, read and checked at load: a wrong file says where.</summary>
public sealed class BotSkillTests
{
    /// <summary>
    /// One valid level, put in wherever a case below writes GOOD, so that each row spells out only
    /// the part that is wrong.
    /// </summary>
    private const string Good = """{ "reaction": 0.4, "aimError": 0.2, "miss": 0.3, "pauseChance": 0.1, "pause": 1 }""";

    [Fact]
    public void The_shipped_levels_load_and_get_quicker_and_surer_from_easy_to_hard()
    {
        // Find may give null, so this test needs the asset folder to be present where it runs.
        var levels = BotSkill.LoadAll(AssetFolder.Find()!);

        var (easy, normal, hard) = (levels["easy"], levels["normal"], levels["hard"]);
        Assert.True(easy.Reaction > normal.Reaction && normal.Reaction > hard.Reaction);
        Assert.True(easy.Miss > normal.Miss && normal.Miss > hard.Miss);
        // Unlike reaction and miss, two neighbouring levels may share a pause chance; it must only
        // not rise with difficulty.
        Assert.True(easy.PauseChance >= normal.PauseChance && normal.PauseChance >= hard.PauseChance);
    }

    [Theory]
    [InlineData("""{ "levels": { "easy": GOOD, "normal": GOOD } }""", "$.levels: missing level \"hard\"")]
    [InlineData("""{ "levels": { "easy": GOOD, "normal": GOOD, "hard": GOOD, "insane": GOOD } }""", "$.levels.insane: unknown level")]
    [InlineData("""{ "levels": { "easy": GOOD, "normal": { "reaction": -1, "aimError": 0.2, "miss": 0.3, "pauseChance": 0, "pause": 0 }, "hard": GOOD } }""",
        "$.levels.normal.reaction: must be a number from 0.05 to 5, found -1")]
    [InlineData("""{ "levels": { "easy": GOOD, "normal": { "reaction": 0.4, "aimError": 0.2, "pauseChance": 0, "pause": 0 }, "hard": GOOD } }""",
        "$.levels.normal: missing \"miss\"")]
    [InlineData("""{ "levels": { "easy": GOOD, "normal": GOOD, "hard": { "reaction": 0.4, "aimError": 0.2, "miss": "often", "pauseChance": 0, "pause": 0 } } }""",
        "$.levels.hard.miss: must be a number from 0 to 1, found \"often\"")]
    [InlineData("""{ "levels": { "easy": GOOD, "normal": GOOD, "hard": { "reaction": 0.4, "aimError": 0.2, "miss": 0, "pauseChance": 0, "pause": 0, "luck": 1 } } }""",
        "$.levels.hard.luck: unknown member")]
    [InlineData("""{ "levels": [] }""", "$: expected an object with \"levels\"")]
    [InlineData("""{ "levels": { """, "line ")]
    public void A_wrong_file_names_the_place_and_what_is_wrong(string json, string expected)
    {
        // The replacement happens before parsing, since GOOD is not itself JSON. The last row is
        // cut off mid-object, so it fails in the JSON reader and expects a line position instead
        // of a $ path.
        var error = Assert.Throws<AssetFormatException>(() => BotSkill.Parse(json.Replace("GOOD", Good, StringComparison.Ordinal), BotSkill.AssetName));

        Assert.StartsWith(BotSkill.AssetName + ": ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_window_and_the_bot_command_refuse_a_level_that_is_not_in_the_file()
    {
        Assert.Throws<ArgumentException>(() => BotSkill.Load(AssetFolder.Find()!, "insane"));
        var option = Cli.Commands.BotCommand.SkillOption();
        var command = new System.CommandLine.RootCommand { option };
        // The parser reports the bad level as an error without the command being run.
        Assert.NotEmpty(command.Parse(["--bot-skill", "insane"]).Errors);
        Assert.Equal("normal", command.Parse([]).GetValue(option));
    }
}
