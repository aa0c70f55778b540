/*
 * Checks the table that maps sound cues to clips: the shipped one must be complete and loadable,
 * and a malformed one must be refused with its file, location and reason. Bad tables go straight
 * to SoundCueTable.Parse as JSON text, while the other tests read the table through a
 * SoundManager.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Audio;

public class SoundCueTableTests
{
    [Fact]
    public void The_shipped_table_gives_every_cue_but_none_a_clip_that_loads()
    {
        var s = new SoundScene();
        // Sorted and compared as a whole list, so a missing cue and a cue listed twice both fail.
        var cues = s.Manager.Clips.Select(c => c.type).Order();
        Assert.Equal(Enum.GetValues<SoundType>().Where(t => t != SoundType.None), cues);
        Assert.All(s.Manager.Clips, c => Assert.True(c.clip!.Duration > 0.03f, $"{c.type}: {c.clip}"));
    }

    /// <summary>
    /// Locations are JSON paths, or a line when the text does not parse at all. The type "2" is
    /// refused although .NET enum parsing accepts numbers, and None is refused although it is a
    /// member of the enum.
    /// </summary>
    [Theory]
    [InlineData("[]", "$", "expected an object")]
    [InlineData("{\"cues\": []}", "$.format", "expected 1")]
    [InlineData("{\"format\": 1}", "$.cues", "missing")]
    [InlineData("{\"format\": 1, \"cues\": [{\"type\": \"Shot\", \"clip\": \"a.wav\"}]}", "$.cues[0].type", "unknown sound cue \"Shot\"")]
    [InlineData("{\"format\": 1, \"cues\": [{\"type\": \"2\", \"clip\": \"a.wav\"}]}", "$.cues[0].type", "unknown sound cue \"2\"")]
    [InlineData("{\"format\": 1, \"cues\": [{\"type\": \"None\", \"clip\": \"a.wav\"}]}", "$.cues[0].type", "unknown sound cue \"None\"")]
    [InlineData("{\"format\": 1, \"cues\": [{\"type\": \"ZShot\", \"clip\": \"sounds/click.wav\"}, {\"type\": \"ZShot\", \"clip\": \"sounds/click.wav\"}]}", "$.cues[1].type", "listed twice")]
    [InlineData("{\"format\": 1, \"cues\": [{\"type\": \"ZShot\"}]}", "$.cues[0].clip", "expected a non-empty string")]
    [InlineData("{\"format\": 1, \"cues\": [{\"type\": \"ZShot\", \"clip\": \"sounds/none.wav\"}]}", "$.cues[0].clip", "\"sounds/none.wav\"")]
    [InlineData("{\"format\": 1, \"cues\": [{\"type\": \"ZShot\", \"clip\": \"../secret.wav\"}]}", "$.cues[0].clip", "not inside the assets folder")]
    [InlineData("{\"format\": 1, \"cues\": [", "line 1", "not valid JSON")]
    public void A_bad_table_is_refused_naming_the_place(string json, string location, string reason)
    {
        var host = new HeadlessHost();
        var e = host.Run(() => Assert.Throws<AssetFormatException>(() =>
            SoundCueTable.Parse(json, "assets/sounds/cues.json", host.Context.Service<AudioSystem>().LoadClip)));
        Assert.Equal("assets/sounds/cues.json", e.File);
        Assert.StartsWith(location, e.Location);
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void Without_an_assets_folder_the_table_is_empty_and_one_line_says_so()
    {
        var s = new Mortival.Testing.RecordingLogSink();
        var host = new HeadlessHost(log: s);
        // The path is cleared before the manager is added, because adding it is what reads the
        // table. Playing a cue afterwards must neither throw nor log a second line.
        host.Context.AssetsPath = null;
        var manager = host.Run(() => SoundManager.AddTo(host.World));
        host.Run(() => manager.PlayOneShot(SoundType.ZShot));
        Assert.Empty(manager.Clips);
        Assert.Equal(1, s.Count("sound cue table"));
    }
}
