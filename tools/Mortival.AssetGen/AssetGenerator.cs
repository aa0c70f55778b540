using Microsoft.Extensions.Logging;
using Mortival.AssetGen.Art;
using Mortival.AssetGen.Audio;
using Mortival.AssetGen.Rigs;

namespace Mortival.AssetGen;

/// <summary>
/// Writes every asset of the game into one folder: the same bytes on every run (fixed seeds, no time stamps,
/// files and manifest in a fixed order). Files that an earlier run listed and this one no longer makes are removed.
/// </summary>
public static class AssetGenerator
{
    public static AssetManifest Run(string folder, ILogger log)
    {
        Directory.CreateDirectory(folder);
        var manifestPath = Path.Combine(folder, AssetManifest.FileName);
        var previous = AssetManifest.ReadPaths(manifestPath);
        var output = new AssetOutput(folder, log);

        BackgroundArt.Write(output);
        ZombieArt.Write(output);
        EffectArt.Write(output);
        HudArt.Write(output);
        UiArt.Write(output);
        PanelsArt.Write(output);
        TitleArt.Write(output);
        IconArt.Write(output);
        PopupArt.Write(output);
        LoginArt.Write(output);
        RigBuilder.Write(output);
        SoundDesign.Write(output);
        MusicComposer.Write(output);
        CueTable.Write(output);

        foreach (var stale in previous.Except(output.Manifest.Paths, StringComparer.Ordinal))
        {
            var full = output.FullPath(stale);
            if (File.Exists(full))
            {
                File.Delete(full);
                log.LogInformation("Removed {Path}, no longer generated", stale);
            }
        }
        File.WriteAllBytes(manifestPath, output.Manifest.ToJson());
        return output.Manifest;
    }
}
