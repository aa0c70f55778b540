/*
 * Checks how animation clips are read from JSON, once through a file and many times through bare
 * text. The first test writes a valid clip into a temporary assets folder and loads it by its
 * asset name, then checks the values and how names are resolved. The second hands broken texts
 * straight to the parser, where the file name serves only as a label that must come back in the
 * error. The tests share just the constant text.
 */
namespace Mortival.Engine.Tests.Animation;

public class ClipLoaderTests
{
    /// <summary>
    /// Leaves optional parts out on purpose: the second curve has no path, some keys have no
    /// interpolation and the clip states no length. The comment line inside is part of the JSON
    /// text, so removing it would drop the check that the parser skips comments.
    /// </summary>
    private const string Good = """
        {
          "name": "PopupShow",
          "loop": false,
          "curves": [
            { "path": "Root", "property": "scale",
              "keys": [ { "time": 0, "value": 0.5, "interpolation": "smooth" }, { "time": 0.3, "value": 1 } ] },
            { "property": "opacity", "keys": [ { "time": 0, "value": 0 }, { "time": 0.2, "value": 1, "interpolation": "step" } ] }
          ],
          // a comment is allowed
          "events": [ { "time": 0.3, "name": "Shown" } ]
        }
        """;

    [Fact]
    public void A_clip_file_loads_with_its_curves_and_events()
    {
        var root = Directory.CreateTempSubdirectory("mortival-assets").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "clips"));
            File.WriteAllText(Path.Combine(root, "clips", "popup.json"), Good);
            var clip = AnimationClipLoader.LoadAsset("clips/popup.json", root);
            Assert.Equal("PopupShow", clip.Name);
            // The text gives no length, so it comes from the content: the last scale key and the
            // event lie at 0.3, while opacity ends at 0.2.
            Assert.Equal(0.3f, clip.Length, 5);
            Assert.Equal(2, clip.Curves.Count);
            Assert.Equal(("Root", ClipProperty.Scale), (clip.Curves[0].Path, clip.Curves[0].Property));
            Assert.Equal(Interpolation.Smooth, clip.Curves[0].Curve.Keys[0].Interpolation);
            Assert.Equal("", clip.Curves[1].Path);
            Assert.Equal("Shown", Assert.Single(clip.Events).Name);
            // A second load builds a new clip instead of handing out the first one again.
            Assert.NotSame(clip, AnimationClipLoader.LoadAsset("clips/popup.json", root));
            // A name that climbs out of the root is refused as an argument, not reported as a
            // missing file.
            Assert.Throws<ArgumentException>(() => AnimationClipLoader.LoadAsset("../outside.json", root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Syntax errors are placed by line and position, both counted from 1: in the first row the
    /// stray brace is the 11th character of the third line, and the cut-off text of 15 characters
    /// fails at position 16. Errors of content are placed by a path from $, with array indexes from
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"name\": \"a\",\n  \"loop\": }", "assets/clips/bad.json: line 3, position 11: ")]
    [InlineData("{ \"name\": \"a\", ", "assets/clips/bad.json: line 1, position 16: ")]
    [InlineData("[]", "assets/clips/bad.json: $: expected a clip object, found an array")]
    [InlineData("{ \"loop\": true }", "assets/clips/bad.json: $: missing \"name\"")]
    [InlineData("{ \"name\": \"a\", \"lenght\": 1 }", "assets/clips/bad.json: $.lenght: unknown member")]
    [InlineData("{ \"name\": \"a\", \"loop\": \"yes\" }", "assets/clips/bad.json: $.loop: expected true or false, found the string \"yes\"")]
    [InlineData("{ \"name\": \"a\", \"curves\": [ { \"property\": \"scaleZ\", \"keys\": [ { \"time\": 0, \"value\": 1 } ] } ] }",
        "assets/clips/bad.json: $.curves[0].property: unknown property \"scaleZ\"; expected one of \"positionX\"")]
    [InlineData("{ \"name\": \"a\", \"curves\": [ { \"property\": \"scale\", \"keys\": [] } ] }",
        "assets/clips/bad.json: $.curves[0].keys: a curve needs at least one key")]
    [InlineData("{ \"name\": \"a\", \"curves\": [ { \"property\": \"scale\", \"keys\": [ { \"time\": 0.5, \"value\": 1 }, { \"time\": 0.2, \"value\": 1 } ] } ] }",
        "assets/clips/bad.json: $.curves[0].keys[1].time: key times must not decrease: 0.2 after 0.5")]
    [InlineData("{ \"name\": \"a\", \"curves\": [ { \"property\": \"scale\", \"keys\": [ { \"time\": 0, \"value\": \"big\" } ] } ] }",
        "assets/clips/bad.json: $.curves[0].keys[0].value: expected a number, found the string \"big\"")]
    [InlineData("{ \"name\": \"a\", \"curves\": [ { \"property\": \"scale\", \"keys\": [ { \"time\": 0, \"value\": 1, \"interpolation\": \"cubic\" } ] } ] }",
        "assets/clips/bad.json: $.curves[0].keys[0].interpolation: unknown interpolation \"cubic\"")]
    [InlineData("{ \"name\": \"a\", \"length\": 1, \"events\": [ { \"time\": 2, \"name\": \"late\" } ] }",
        "assets/clips/bad.json: $.events[0].time: must lie within the clip (0 to 1), found 2")]
    [InlineData("{ \"name\": \"a\", \"events\": [ { \"time\": 0 } ] }", "assets/clips/bad.json: $.events[0]: missing \"name\"")]
    public void Malformed_clips_name_the_file_and_the_place(string json, string expectedStart)
    {
        var e = Assert.Throws<AssetFormatException>(() => AnimationClipLoader.Parse(json, "assets/clips/bad.json"));
        // Compares only the start, so the parser's own wording and the rest of a list of allowed
        // names may change freely.
        Assert.StartsWith(expectedStart, e.Message);
        Assert.Equal("assets/clips/bad.json", e.File);
    }
}
