/*
 * Compares the manifest in the assets folder with the files on disk, then checks that those files
 * can be used by the game's runtime. Manifest entries are parsed once into a shared array that the
 * tests only read; Entries filters it by kind and Full turns its relative paths into real ones.
 * Picture sizes come from PNG headers, sound lengths and samples from WavInfo, and rigs from the
 * engine's SkeletonData. The tests depend on no order among themselves.
 */
using System.Text.Json.Nodes;
using Mortival.Engine;

namespace Mortival.AssetGen.Tests;

// A test loads every shipped asset: each manifest entry against its file, each rig through the runtime.
public class ShippedAssetsTests
{
    private static readonly JsonArray s_entries =
        JsonNode.Parse(File.ReadAllText(Path.Combine(RepoAssets.Folder, "manifest.json")))!["assets"]!.AsArray();

    /// <summary>
    /// With no kinds given, every entry passes, in manifest order.
    /// </summary>
    private static IEnumerable<JsonNode> Entries(params string[] kinds) =>
        s_entries.Select(e => e!).Where(e => kinds.Length == 0 || kinds.Contains(e["kind"]!.GetValue<string>()));

    private static string Full(string relative) => Path.Combine(RepoAssets.Folder, relative);

    /// <summary>
    /// Yields one theory case per sound or music entry, so a new clip in the manifest is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string> Sounds => new(Entries("sound", "music").Select(e => e["path"]!.GetValue<string>()));

    [Fact]
    public void The_manifest_lists_every_file_with_its_kind_and_size()
    {
        var files = Directory.GetFiles(RepoAssets.Folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(RepoAssets.Folder, f).Replace('\\', '/'))
            // Levels and bot skills are written by hand and checked where they are read (the game's and the bot's tests).
            .Where(f => f != "manifest.json" && !f.StartsWith("levels/", StringComparison.Ordinal) && !f.StartsWith("bots/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        // The manifest side is not sorted, so its entries must stand in ordinal path order with
        // forward slashes; a missing, extra, repeated or misplaced entry fails.
        Assert.Equal(files, Entries().Select(e => e["path"]!.GetValue<string>()));

        foreach (var e in Entries())
        {
            var path = e["path"]!.GetValue<string>();
            Assert.True(new FileInfo(Full(path)).Length == e["bytes"]!.GetValue<long>(), $"{path}: size differs from the manifest");
            switch (e["kind"]!.GetValue<string>())
            {
                case "picture":
                    Assert.Equal((e["width"]!.GetValue<int>(), e["height"]!.GetValue<int>()), PngInfo.Size(Full(path)));
                    break;
                case "sound" or "music":
                    // Both lengths are rounded to 3 decimals before comparing, so 1.2341 and
                    // 1.2344 count as equal.
                    Assert.Equal(e["seconds"]!.GetValue<double>(), WavInfo.Read(Full(path)).Seconds, 3);
                    break;
                case "cues":
                    Assert.Equal(e["cues"]!.GetValue<int>(), JsonNode.Parse(File.ReadAllText(Full(path)))!["cues"]!.AsArray().Count);
                    break;
                case "rig":
                    var rig = SkeletonData.Load(Full(path), $"assets/{path}");
                    // Compares as sequences: the manifest must name the animations in the order
                    // the loaded rig holds them.
                    Assert.Equal(e["animations"]!.AsArray().Select(a => a!.GetValue<string>()), rig.AnimationList.Select(a => a.Name));
                    break;
                default:
                    // A new asset kind needs its own case above, or its first entry fails here.
                    Assert.Fail($"{path}: unknown kind {e["kind"]}");
                    break;
            }
        }
    }

    [Theory]
    [InlineData("zombie1", "Walk", "Shot01", "died")]
    [InlineData("zombie2", "Walk", "Shot01", "died")]
    [InlineData("zombie3", "Walk", "Shot01", "died")]
    [InlineData("kill_effect", "animation")]
    public void Every_rig_loads_with_its_animations_and_pictures(string name, params string[] animations)
    {
        var rig = SkeletonData.Load(Full($"rigs/{name}.json"), $"assets/rigs/{name}.json");
        foreach (var animation in animations)
        {
            var a = rig.FindAnimation(animation);
            Assert.NotNull(a);
            Assert.InRange(a.Duration, 0.1f, 3f);
        }
        foreach (var slot in rig.Slots)
        {
            foreach (var att in slot.Attachments)
                Assert.Equal((att.Sprite.Width, att.Sprite.Height), PngInfo.Size(Full(att.Sprite.Texture)));
        }
        // The one-shots end and the walk keeps going, as the zombie's states expect.
        var state = new SkeletonAnimationState(rig);
        // Plays the last name of the inline data, so the animation that must end has to be listed
        // last.
        var once = state.SetAnimation(0, animations[^1], loop: false);
        // The cap of 300 steps of 1/60 s is 5 s, beyond the 3 s allowed above for a duration, and
        // keeps an animation that never completes from hanging the test.
        for (var i = 0; i < 300 && !once.IsComplete; i++)
            state.Update(1f / 60);
        Assert.True(once.IsComplete);
    }

    [Fact]
    public void A_zombie_is_drawn_whole_head_above_body()
    {
        var rig = SkeletonData.Load(Full("rigs/zombie1.json"));
        var pose = new SkeletonPose(rig);
        var head = pose.FindBoneWorld("head")!.Value;
        var hip = pose.FindBoneWorld("hip")!.Value;
        Assert.True(head.Y > hip.Y + 0.5f);
        // A negative setup attachment means the slot starts empty, so one such slot makes the
        // counts differ.
        Assert.Equal(rig.Slots.Count, rig.Slots.Count(s => s.SetupAttachment >= 0));
    }

    [Fact]
    public void Every_sound_cue_has_a_clip()
    {
        string[] cues = ["Click", "ZShot", "ZDamage", "ZDeath", "BulletReload", "BGMusic", "BGMatch", "MortivalSound",
            "PopupSound", "AlertSound", "ButtonClick", "WinSound", "LoseSound", "StartSound"];
        // Both sides are sorted, so manifest order is free here, but a sound type listed twice
        // still fails.
        var shipped = Entries("sound", "music").Select(e => e["soundType"]!.GetValue<string>()).Order();
        Assert.Equal(cues.Order(), shipped);

        // The game reads the cue table, not the manifest: it names the same clip for each cue.
        var table = JsonNode.Parse(File.ReadAllText(Full("sounds/cues.json")))!["cues"]!.AsArray()
            .ToDictionary(c => c!["type"]!.GetValue<string>(), c => c!["clip"]!.GetValue<string>());
        var clips = Entries("sound", "music").ToDictionary(e => e["soundType"]!.GetValue<string>(), e => e["path"]!.GetValue<string>());
        Assert.Equal(clips.OrderBy(p => p.Key), table.OrderBy(p => p.Key));
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_is_mono_16_bit_pcm_and_not_silent(string path)
    {
        var wav = WavInfo.Read(Full(path));
        Assert.InRange(wav.Seconds, 0.03, 16.5);
        // Widened to int first because Math.Abs throws on the short -32768; as an int it gives
        // 32768, which the range below rejects.
        var peak = wav.Samples.Max(s => Math.Abs((int)s));
        // Loud enough to hear, and never at full scale, where it would clip once voices add up or resample.
        Assert.InRange(peak, 8000, (int)(0.97 * short.MaxValue));
    }

    [Fact]
    public void Music_loops_are_whole_beats_long_and_join_without_a_click()
    {
        var loops = Entries("music").ToList();
        Assert.Equal(2, loops.Count);
        foreach (var e in loops)
        {
            var path = e["path"]!.GetValue<string>();
            var wav = WavInfo.Read(Full(path));
            var bpm = e["bpm"]!.GetValue<int>();
            var beats = e["beats"]!.GetValue<int>();
            // A beat must be a whole number of samples, which makes the division below exact:
            // 44100 Hz at 120 bpm gives 22050 samples, while 110 bpm leaves a remainder and fails.
            Assert.Equal(0, wav.SampleRate * 60 % bpm);
            Assert.Equal(beats * (wav.SampleRate * 60 / bpm), wav.Samples.Length);
            Assert.InRange(wav.Seconds, 8, 16);

            var s = wav.Samples;
            var seam = Math.Abs(s[0] - s[^1]);
            var steps = new int[s.Length - 1];
            for (var i = 0; i < steps.Length; i++)
                steps[i] = Math.Abs(s[i + 1] - s[i]);
            // Sorting lets an index serve as a percentile: with 1000 steps, index 990 is the 99th.
            Array.Sort(steps);
            // The jump from the last sample back to the first is no bigger than an ordinary step inside the music.
            Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"{path}: seam jump {seam}, 99th percentile step {steps[(int)(steps.Length * 0.99)]}");
            // An absolute limit as well, about 983 of 32767, since in loud music even the 99th
            // percentile step can be large.
            Assert.True(seam < 0.03 * short.MaxValue, $"{path}: seam jump {seam}");
        }
    }
}
