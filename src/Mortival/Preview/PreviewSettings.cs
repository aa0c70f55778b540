using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Cli.Preview;

/// <summary>What a level preview plays: the level template, whether the crosshair plays by itself, how long the
/// final score stays before the next match, and where the zombie and effect rigs come from.</summary>
internal sealed record PreviewSettings
{
    public required string Level { get; init; }

    /// <summary>The crosshair aims at live zombies and shoots by itself (screenshots, benchmarks, a demo screen).</summary>
    public bool Autoplay { get; init; }

    /// <summary>The drag mode: the drag surface and the keys move the crosshair, no stick or shoot button.</summary>
    public bool DragMode { get; init; }

    /// <summary>A screen of the match interface to stage (<see cref="PreviewShowcase.Screens"/>); null: none.</summary>
    public string? Show { get; init; }

    /// <summary>The player and the rival have the longest name sign-up accepts (<see cref="PreviewRoom.LongUserName"/>).</summary>
    public bool LongNames { get; init; }

    /// <summary>The preview player's account name.</summary>
    public string UserName => LongNames ? PreviewRoom.LongUserName : PreviewRoom.UserName;

    /// <summary>The rival's room nickname.</summary>
    public string RivalNickName => LongNames ? $"{PreviewRoom.LongUserName}_2" : PreviewRival.NickName;

    /// <summary>Seconds the final score stays after the match has finished before the next match begins.</summary>
    public float RestartDelay { get; init; } = 6f;

    /// <summary>The rig of a rig path (e.g. "rigs/zombie1.json"); null: the shipped assets.</summary>
    public Func<string, SkeletonData?>? Rig { get; init; }

    /// <summary>The level names a preview can play.</summary>
    public static IReadOnlyList<string> Levels => LevelTemplates.Names;

    /// <summary>The level named <paramref name="name"/> as it is spelled in the game (any case), or null.</summary>
    public static string? FindLevel(string name) =>
        LevelTemplates.Names.FirstOrDefault(l => string.Equals(l, name, StringComparison.OrdinalIgnoreCase));
}
