/*
 * Checks how SkeletonData.Parse and Load treat good and bad rig files. Malformed JSON texts come
 * from the Cases table, and each must raise a RigFormatException that gives the exact place and a
 * telling problem text. Most rows go through the Rig helper, which wraps fragments in an otherwise
 * valid rig so that the row's own mistake is the one reported. The last test covers the defaults
 * of a valid rig and the error for a file that can't be read.
 */
namespace Mortival.Engine.Tests.Skeleton;

public class RigFormatTests
{
    /// <summary>
    /// Parse gets the JSON as text, so this path is never opened; it supplies the prefix of error
    /// messages and the fallback rig name.
    /// </summary>
    private const string File = "assets/rigs/zombie1.json";

    /// <summary>
    /// Arguments are raw JSON pasted in unescaped. With the $$ prefix, single braces are literal
    /// JSON and double braces insert a value. The default bones put "head" at index 1 under "root",
    /// which the slot and animation rows rely on.
    /// </summary>
    private static string Rig(string bones = """[{ "name": "root" }, { "name": "head", "parent": "root" }]""",
        string slots = "[]", string animations = "{}") =>
        $$"""{ "bones": {{bones}}, "slots": {{slots}}, "animations": {{animations}} }""";

    /// <summary>
    /// A valid slot for rows whose mistake lies in an animation. Its one attachment is "a", so a
    /// key naming "b" must fail, and it gives no pivot, so the default can be checked.
    /// </summary>
    private const string HeadSlot = """
        [{ "name": "head", "bone": "head", "attachment": "a",
           "attachments": { "a": { "texture": "sprites/h.png", "width": 8, "height": 8 } } }]
        """;

    public static TheoryData<string, string, string> Cases => new()
    {
        { "{\n  \"bones\": [\n    { \"name\": \"root\" }\n    { \"name\": \"x\" }\n  ]\n}", "line 4, byte 5", "invalid JSON" },
        { "[]", "(root)", "expected an object, found an array" },
        { """{ "slots": [] }""", "(root)", "missing \"bones\"" },
        { Rig(bones: "[]"), "bones", "at least one bone" },
        { Rig(bones: """[{ "name": "root" }, { "name": "arm", "parent": "hip" }]"""), "bones[1].parent", "unknown bone \"hip\"" },
        { Rig(bones: """[{ "name": "root" }, { "name": "arm", "parent": "hand" }, { "name": "hand", "parent": "root" }]"""), "bones[1].parent", "must come before" },
        { Rig(bones: """[{ "name": "root" }, { "name": "root", "parent": "root" }]"""), "bones[1].name", "duplicate bone \"root\"" },
        { Rig(bones: """[{ "name": "root" }, { "name": "b" }]"""), "bones[1]", "has no parent" },
        { Rig(bones: """[{ "name": "root", "x": "1" }]"""), "bones[0].x", "expected a number, found the string \"1\"" },
        { Rig(bones: """[{ "name": "root", "rotaton": 5 }]"""), "bones[0].rotaton", "unknown member \"rotaton\"" },
        { Rig(slots: """[{ "name": "s", "bone": "hed" }]"""), "slots[0].bone", "unknown bone \"hed\"" },
        { Rig(slots: """[{ "name": "s", "bone": "head", "color": "#12345" }]"""), "slots[0].color", "not a colour" },
        { Rig(slots: """[{ "name": "s", "bone": "head", "attachment": "x" }]"""), "slots[0].attachment", "has no attachment \"x\"" },
        { Rig(slots: """[{ "name": "s", "bone": "head", "attachments": { "a": { "width": 1, "height": 1 } } }]"""), "slots[0].attachments.a", "missing \"texture\"" },
        { Rig(slots: """[{ "name": "s", "bone": "head", "attachments": { "a": { "texture": "t.png", "width": 0, "height": 1 } } }]"""), "slots[0].attachments.a", "must be positive" },
        { Rig(slots: """[{ "name": "s", "bone": "head", "attachments": { "a": { "texture": "../../etc/x.png", "width": 1, "height": 1 } } }]"""), "slots[0].attachments.a.texture", "inside the assets folder" },
        { Rig(animations: """{ "Walk": { "bones": { "hed": { "rotate": [{ "time": 0, "angle": 1 }] } } } }"""), "animations.Walk.bones.hed", "unknown bone \"hed\"" },
        { Rig(animations: """{ "Walk": { "bones": { "head": { "spin": [] } } } }"""), "animations.Walk.bones.head.spin", "unknown member \"spin\"" },
        { Rig(animations: """{ "Walk": { "bones": { "head": { "rotate": [] } } } }"""), "animations.Walk.bones.head.rotate", "at least one key" },
        { Rig(animations: """{ "Walk": { "bones": { "head": { "rotate": [{ "time": 0.5, "angle": 1 }, { "time": 0.5, "angle": 2 }] } } } }"""), "animations.Walk.bones.head.rotate[1].time", "does not come after" },
        { Rig(animations: """{ "Walk": { "bones": { "head": { "rotate": [{ "time": 0 }] } } } }"""), "animations.Walk.bones.head.rotate[0]", "missing \"angle\"" },
        { Rig(animations: """{ "Walk": { "bones": { "head": { "scale": [{ "time": 0, "curve": "bezier" }] } } } }"""), "animations.Walk.bones.head.scale[0].curve", "unknown curve \"bezier\"" },
        { Rig(animations: """{ "Walk": { "duration": 0.5, "bones": { "head": { "rotate": [{ "time": 1, "angle": 1 }] } } } }"""), "animations.Walk.duration", "ends before the last key" },
        { Rig(slots: HeadSlot, animations: """{ "died": { "slots": { "hat": { "color": [{ "time": 0, "color": "#FFFFFF" }] } } } }"""), "animations.died.slots.hat", "unknown slot \"hat\"" },
        { Rig(slots: HeadSlot, animations: """{ "died": { "slots": { "head": { "attachment": [{ "time": 0, "name": "b" }] } } } }"""), "animations.died.slots.head.attachment[0].name", "has no attachment \"b\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_malformed_rig_is_refused_naming_the_file_and_the_place(string json, string where, string problem)
    {
        var e = Assert.Throws<RigFormatException>(() => SkeletonData.Parse(json, File));
        Assert.Equal(where, e.Where);
        // The place must match exactly, but the problem only has to contain the text, so its
        // wording can grow without breaking rows.
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith($"{File}: {where}: ", e.Message);
    }

    [Fact]
    public void A_valid_rig_loads_with_defaults_and_an_unreadable_file_names_the_path()
    {
        var data = SkeletonData.Parse(Rig(slots: HeadSlot), File);
        // The rig has no "name" member, so the name comes from the file name without folder and
        // extension.
        Assert.Equal("zombie1", data.Name);
        Assert.Equal(1f, data.Bones[1].ScaleX);
        // The setup attachment is stored as an index into the slot's attachments; "a" is the
        // first, hence 0.
        Assert.Equal(0, data.Slots[0].SetupAttachment);
        Assert.Equal(0.5f, data.Slots[0].Attachments[0].Sprite.PivotX);
        Assert.Empty(data.Animations);

        // A fresh GUID makes sure that no such file exists in the temp folder.
        var missing = Path.Combine(Path.GetTempPath(), $"no-such-rig-{Guid.NewGuid():N}.json");
        // Assert.Throws wants this exact type, so a FileNotFoundException passing through
        // unwrapped would fail. The message must start with the second argument, not with the path
        // on disk.
        var e = Assert.Throws<IOException>(() => SkeletonData.Load(missing, "assets/rigs/gone.json"));
        Assert.StartsWith("assets/rigs/gone.json: ", e.Message);
    }
}
