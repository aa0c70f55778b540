using System.Collections.Immutable;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The level templates, created by name over the network by the master client: a <see cref="QXLevel"/> with a
/// network view, whose children are the spawn slots, each with its own network view. The slots of each shipped
/// level are data, in "assets/levels/&lt;name&gt;.json" (<see cref="LevelFile"/>). Timers are playing time in
/// seconds; slots name the background's "SlotNN".
/// </summary>
public static class LevelTemplates
{
    public const string Level01 = "Level01";
    public const string Level02 = "Level02";

    /// <summary>The shipped levels, the names the level builder picks from (each builder takes its own copy).</summary>
    public static readonly ImmutableArray<string> Names = [Level01, Level02];

    /// <summary>One spawn slot of a level.</summary>
    public readonly record struct Entry(float Timer, int Slot, string Zombie, float Speed, Direction Direction, float TimeToHide = 3f, float Scale = 1f);

    /// <summary>The slots of level <paramref name="name"/>, read from "levels/&lt;name&gt;.json" in the assets
    /// folder (see <see cref="LevelFile"/>); a missing or bad file throws an <see cref="AssetFormatException"/>
    /// that names the file and the entry.</summary>
    public static ImmutableArray<Entry> Entries(string name)
    {
        var asset = LevelFile.AssetName(name);
        var path = GameAssets.PathOf(asset) ?? throw new AssetFormatException($"assets/{asset}", "(file)", "not found: there is no assets folder");
        return LevelFile.Shared(path, $"assets/{asset}");
    }

    /// <summary>Reads every level of <see cref="Names"/> (so a bad level file fails at start) and registers its
    /// template with <paramref name="world"/>.</summary>
    public static void Register(World world)
    {
        foreach (var name in Names)
        {
            var entries = Entries(name);
            world.RegisterTemplate(name, () => Build(name, entries));
        }
    }

    /// <summary>A level object with one spawn slot per entry, in entry order.</summary>
    public static SceneObject Build(string name, IReadOnlyList<Entry> entries)
    {
        var root = new SceneObject(name);
        root.AddComponent<QXLevel>();
        root.AddComponent<NetworkView>();
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var obj = new SceneObject("Spawn" + (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture), root);
            var slot = obj.AddComponent<QXZombieSpawn>();
            slot.m_zombieTemplate = e.Zombie;
            slot.m_timer = e.Timer;
            slot.m_slot = QXBackgroundHandler.SlotName(e.Slot);
            slot.m_speed = e.Speed;
            slot.m_direction = e.Direction;
            slot.m_timeToHideStandZombie = e.TimeToHide;
            slot.m_scaleRate = e.Scale;
            obj.AddComponent<NetworkView>();
        }
        return root;
    }
}
