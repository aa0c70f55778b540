using Mortival.Cli.Demo;
using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Cli.Preview;

/// <summary>The files a level preview draws, checked before a window opens, and its rigs loaded from the chosen
/// assets folder; a missing or malformed file is named.</summary>
internal static class PreviewContent
{
    private static readonly string[] Rigs = [ZombieTemplates.Rig01, ZombieTemplates.Rig02, ZombieTemplates.Rig03, EffectTemplates.KillFigureRig];

    private static readonly string[] Pictures =
    [
        BackgroundTemplate.Texture, PlayerTemplates.CrosshairLocal.Texture, PlayerTemplates.AvatarLocal.Texture,
        "sprites/bullethole_local.png", PlayerTemplates.AvatarOpponent.Texture, MagazineTemplates.BulletSprite.Texture,
        MagazineTemplates.EmptySprite.Texture, MagazineTemplates.ShellSprite.Texture, SoundCueTable.AssetName,
        .. UiSprites.All.Select(s => s.Texture),
    ];

    /// <summary>Checks the files under <paramref name="assetsPath"/> and returns the rig provider of the match
    /// templates; throws <see cref="DemoAssetException"/> naming the first missing or malformed file.</summary>
    public static Func<string, SkeletonData?> Load(string assetsPath)
    {
        foreach (var file in Pictures.Concat(Rigs))
            if (!File.Exists(Path.Combine(assetsPath, file)))
                throw new DemoAssetException($"The level preview needs {Path.Combine(assetsPath, file)}, which does not exist.");
        var rigs = new Dictionary<string, SkeletonData>(StringComparer.Ordinal);
        foreach (var rig in Rigs)
        {
            try
            {
                rigs[rig] = SkeletonData.Shared(Path.Combine(assetsPath, rig), $"assets/{rig}");
            }
            catch (Exception e) when (e is RigFormatException or IOException)
            {
                throw new DemoAssetException(e.Message);
            }
        }
        return path => rigs.GetValueOrDefault(path);
    }
}
