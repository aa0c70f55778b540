/*
 * Builds each shipped template in a headless host and compares its sprites with the entries of
 * manifest.json under the asset root. SpritesOf gathers the sprites from the built object tree,
 * and Manifest indexes the entries by path for the lookup. A second test plays the kill figure
 * through a real death effect and steps the clock until its animation must have ended.
 */
using System.Text.Json.Nodes;
using Mortival.Engine;

namespace Mortival.Game.Tests.Effects;

/// <summary>The effect and player templates against the shipped content: every picture they name is in the
/// manifest with the size they declare, and the kill figure's rig plays "animation".</summary>
public class ShippedTemplateTests
{
    public static TheoryData<string> Templates =>
        new(EffectTemplates.DeathEffect, EffectTemplates.DeathEffectOpp, EffectTemplates.BulletHole, EffectTemplates.BulletHoleOpp,
            PlayerTemplates.TestPlayer);

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_picture_of_the_template_is_shipped_with_the_size_it_declares(string template)
    {
        var manifest = Manifest();
        var host = new HeadlessHost();
        var sprites = host.Run(() =>
        {
            EffectTemplates.Register(host.World);
            PlayerTemplates.Register(host.World);
            return SpritesOf(host.World.Build(template));
        });
        // Without this check a template that yields no sprites would pass, because the loop would
        // have nothing to compare.
        Assert.NotEmpty(sprites);
        foreach (var sprite in sprites)
        {
            Assert.True(manifest.TryGetValue(sprite.Texture, out var entry), $"{template}: \"{sprite.Texture}\" is not shipped");
            Assert.Equal((entry!["width"]!.GetValue<int>(), entry["height"]!.GetValue<int>()), (sprite.Width, sprite.Height));
            // The manifest's pixelsPerUnit is optional: an entry without it is checked for width
            // and height alone.
            if (entry["pixelsPerUnit"] is { } ppu)
                Assert.Equal(ppu.GetValue<float>(), sprite.PixelsPerUnit);
        }
    }

    [Fact]
    public void The_shipped_kill_figure_plays_its_animation_once_in_a_death_effect()
    {
        var host = new HeadlessHost();
        var effect = host.Run(() =>
        {
            // Registering without a rig provider, unlike EffectScene, keeps the small test figure
            // out of this test.
            EffectTemplates.Register(host.World);
            var obj = host.World.Add(host.World.Build(EffectTemplates.DeathEffect));
            var zombie = host.World.Create("Zombie").AddComponent<QXZombie>();
            var e = obj.GetComponent<QXZDeathEffect>()!;
            e.Death(zombie, Vec3.Zero, true);
            return e;
        });
        Assert.NotNull(effect.m_skelEx!.Data);
        Assert.True(QXHelper.IsSkelAnimationRunning(effect.m_skelEx));
        // Three seconds are 180 frames at 1/60 s. A looping animation would still be running
        // afterwards.
        host.RunFor(3, 1f / 60);
        Assert.False(QXHelper.IsSkelAnimationRunning(effect.m_skelEx));
    }

    private static List<Sprite> SpritesOf(SceneObject root)
    {
        var list = new List<Sprite>();
        var renderers = new List<SpriteRenderer>();
        // Inactive children are included so that parts hidden at build time are checked too;
        // OfType then drops renderers that have no sprite.
        root.GetComponentsInChildren(renderers, includeInactive: true);
        list.AddRange(renderers.Select(r => r.Sprite).OfType<Sprite>());
        var particles = new List<ParticleSystem>();
        root.GetComponentsInChildren(particles, includeInactive: true);
        list.AddRange(particles.Select(p => p.Sprite).OfType<Sprite>());
        // The player's crosshairs and avatars sit in its local and opponent resource sets, so a
        // search of renderers alone could miss them.
        if (root.GetComponent<QXTestPlayer>() is { } player)
            list.AddRange(new[] { player.localResources, player.oppResources }.SelectMany(r => new[] { r.crossHair, r.avatar }).OfType<Sprite>());
        return list;
    }

    private static Dictionary<string, JsonNode> Manifest()
    {
        var root = GameAssets.Root ?? throw new InvalidOperationException("No assets folder found.");
        var entries = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "manifest.json")))!["assets"]!.AsArray();
        // ToDictionary throws when two entries share a path, so a duplicate in the manifest fails
        // the test.
        return entries.Select(e => e!).ToDictionary(e => e["path"]!.GetValue<string>(), StringComparer.Ordinal);
    }
}
