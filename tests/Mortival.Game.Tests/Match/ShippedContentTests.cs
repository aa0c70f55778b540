/*
 * Guards the constants in the templates against drifting from the asset files. The rig and
 * background tests read the assets folder directly, while the other two build templates inside a
 * headless host and inspect the result: the child count of a level, or the colliders around a
 * zombie's bones.
 */
using System.Text.Json;
using Mortival.Engine;
using Mortival.Game.Tests.Match.Support;

namespace Mortival.Game.Tests.Match;

/// <summary>The match templates load the shipped assets they name, and agree with what the assets say of
/// themselves.</summary>
public sealed class ShippedContentTests
{
    /// <summary>
    /// Throws when no folder is found, so a missing asset root shows up as such and not as a null
    /// path in Path.Combine.
    /// </summary>
    private static string Assets => GameAssets.Root ?? throw new InvalidOperationException("no assets folder found");

    [Theory]
    [InlineData(ZombieTemplates.Rig01)]
    [InlineData(ZombieTemplates.Rig02)]
    [InlineData(ZombieTemplates.Rig03)]
    public void Every_zombie_rig_has_the_three_animations_the_zombie_plays(string rig)
    {
        var data = GameAssets.TryRig(rig);
        Assert.NotNull(data);
        Assert.True(data!.FindAnimation("Walk") is { } walk && walk.Duration > 0);
        Assert.NotNull(data.FindAnimation("Shot01"));
        Assert.NotNull(data.FindAnimation("died"));
        // FindBone returns an index, so 0, the first bone, is a valid result.
        Assert.True(data.FindBone("head") >= 0);
    }

    [Fact]
    public void The_background_template_matches_the_picture_and_its_stand_lines()
    {
        Assert.True(File.Exists(Path.Combine(Assets, BackgroundTemplate.Texture)));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "manifest.json")));
        // Single also fails the test when the manifest lists the picture twice or not at all.
        var entry = doc.RootElement.GetProperty("assets").EnumerateArray()
            .Single(e => e.GetProperty("path").GetString() == BackgroundTemplate.Texture);
        Assert.Equal(BackgroundTemplate.TextureWidth, entry.GetProperty("width").GetInt32());
        Assert.Equal(BackgroundTemplate.TextureHeight, entry.GetProperty("height").GetInt32());
        Assert.Equal(BackgroundTemplate.PixelsPerUnit, entry.GetProperty("pixelsPerUnit").GetSingle());
        var lines = entry.GetProperty("standLines").EnumerateArray()
            .Select(l => (l.GetProperty("y").GetInt32(), l.GetProperty("scale").GetSingle())).ToArray();
        // Compared element by element, so the order of the lines counts as well as each y and
        // scale.
        Assert.Equal(BackgroundTemplate.StandLines, lines);
    }

    [Fact]
    public void Each_client_reads_the_levels_of_its_own_assets_folder()
    {
        var folder = Directory.CreateTempSubdirectory("mortival-assets-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "levels"));
            // Each level name gets the same one-slot file, so a level built from this folder has
            // exactly one child.
            foreach (var level in LevelTemplates.Names)
                File.WriteAllText(Path.Combine(folder, LevelFile.AssetName(level)),
                    """{ "slots": [ { "timer": 2, "slot": 3, "zombie": "ZombieWalker02", "speed": 1, "direction": "right" } ] }""");
            var own = new HeadlessHost();
            own.Context.AssetsPath = folder;
            // The second host keeps the default assets path. Both live in one process, so level
            // data shared between clients would give the two the same count.
            var hosts = new[] { own, new HeadlessHost() };

            var slots = hosts.Select(h => h.Run(() =>
            {
                MatchTemplates.Register(h.World, ZombieTestRig.Provider);
                return h.World.Build(LevelTemplates.Level01).ChildCount;
            })).ToArray();

            Assert.Equal([1, LevelTemplates.Entries(LevelTemplates.Level01).Length], slots);
            // Root is read inside Run because its value depends on which client is current.
            Assert.Equal(folder, own.Run(() => GameAssets.Root));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_shipped_zombie_head_area_covers_its_head_and_the_body_area_its_torso()
    {
        var host = new HeadlessHost();
        host.Run(() =>
        {
            ZombieTemplates.Register(host.World);
            var z = host.World.Add(host.World.Build(ZombieTemplates.Walker01)).GetComponent<QXZombie>()!;
            var head = z.m_skel!.GetBonePosition("head")!.Value;
            var torso = z.m_skel.GetBonePosition("torso")!.Value;
            // The bones only supply positions; the colliders are found by point queries. Points
            // 0.3 above each bone must hit the area with the matching tag, and a point 1.5 to the
            // side of the head must hit nothing.
            var physics = host.Context.Service<Physics2D>();
            Assert.Equal(QXZombie.ZHeadCollTag, physics.OverlapPoint(new Vec2(head.X, head.Y + 0.3f))?.Tag);
            Assert.Equal(QXZombie.ZBodyCollTag, physics.OverlapPoint(new Vec2(torso.X, torso.Y + 0.3f))?.Tag);
            Assert.Null(physics.OverlapPoint(new Vec2(head.X + 1.5f, head.Y)));
        });
    }
}
