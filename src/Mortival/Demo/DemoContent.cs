using System.Text.Json;
using Mortival.Engine;

namespace Mortival.Cli.Demo;

/// <summary>
/// What the demo shows, read and checked before a window opens: the manifest's background and the lines on it
/// where figures stand, the zombie rigs, and the sprites and sounds the demo uses. A missing file is named.
/// </summary>
internal sealed class DemoContent
{
    public const string Manifest = "manifest.json";
    public const string Background = "backgrounds/night.png";
    public const string Crosshair = "sprites/crosshair_local.png";
    public const string BloodParticle = "sprites/particle_blood.png";
    public const string SmokeParticle = "sprites/particle_smoke.png";
    public const string SparkParticle = "sprites/particle_death.png";
    public const string Panel = "ui/panel.png";
    public const string Gunshot = "sounds/gunshot.wav";
    public const string Music = "music/menu.wav";
    public static readonly string[] ZombieRigs = ["rigs/zombie1.json", "rigs/zombie2.json", "rigs/zombie3.json"];

    private DemoContent(string assetsPath, Sprite background, IReadOnlyList<StandLine> standLines, IReadOnlyList<SkeletonData> zombies)
    {
        AssetsPath = assetsPath;
        BackgroundSprite = background;
        StandLines = standLines;
        Zombies = zombies;
    }

    public string AssetsPath { get; }
    public Sprite BackgroundSprite { get; }

    /// <summary>Where figures stand on the background, back to front: scene height and figure scale.</summary>
    public IReadOnlyList<StandLine> StandLines { get; }

    public IReadOnlyList<SkeletonData> Zombies { get; }

    public static DemoContent Load(string assetsPath)
    {
        string[] needed = [Manifest, Background, Crosshair, BloodParticle, SmokeParticle, SparkParticle, Panel, Gunshot, Music, .. ZombieRigs];
        foreach (var file in needed)
            if (!File.Exists(Path.Combine(assetsPath, file)))
                throw new DemoAssetException($"The demo needs {Path.Combine(assetsPath, file)}, which does not exist.");

        var (background, lines) = ReadBackground(Path.Combine(assetsPath, Manifest));
        var rigs = new List<SkeletonData>();
        foreach (var rig in ZombieRigs)
        {
            try
            {
                rigs.Add(SkeletonData.Load(Path.Combine(assetsPath, rig), $"assets/{rig}"));
            }
            catch (Exception e) when (e is RigFormatException or IOException)
            {
                throw new DemoAssetException(e.Message);
            }
            foreach (var animation in (string[])["Walk", "Shot01", "died"])
                if (rigs[^1].FindAnimation(animation) == null)
                    throw new DemoAssetException($"assets/{rig} has no animation \"{animation}\".");
        }
        return new DemoContent(assetsPath, background, lines, rigs);
    }

    // The background's entry in the manifest gives its size, pixels per unit and the stand lines (pixel rows
    // from the top, with the scale of a figure standing there).
    private static (Sprite, IReadOnlyList<StandLine>) ReadBackground(string manifestPath)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(manifestPath));
            foreach (var entry in doc.RootElement.GetProperty("assets").EnumerateArray())
            {
                if (entry.GetProperty("path").GetString() != Background)
                    continue;
                var w = entry.GetProperty("width").GetInt32();
                var h = entry.GetProperty("height").GetInt32();
                var ppu = entry.GetProperty("pixelsPerUnit").GetSingle();
                var lines = new List<StandLine>();
                if (entry.TryGetProperty("standLines", out var standLines))
                    foreach (var line in standLines.EnumerateArray())
                        lines.Add(new StandLine(
                            (h / 2f - line.GetProperty("y").GetSingle()) / ppu,
                            line.GetProperty("scale").GetSingle()));
                if (lines.Count == 0)
                    lines.Add(new StandLine(-h / 2f / ppu * 0.8f, 1f));
                return (new Sprite(Background, w, h, PixelsPerUnit: ppu), lines.OrderByDescending(l => l.Y).ToList());
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new DemoAssetException($"{manifestPath}: {e.Message}");
        }
        throw new DemoAssetException($"{manifestPath} does not list {Background}.");
    }
}

/// <summary>A line on the background where figures stand: its scene height and the scale of a figure there.</summary>
internal readonly record struct StandLine(float Y, float Scale);
