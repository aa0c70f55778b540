using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The level templates, created by name over the network by the master client: a <see cref="QXLevel"/> with a
/// network view, whose children are the spawn slots, each with its own network view. Timers are playing time in
/// seconds; slots name the background's "SlotNN".
/// </summary>
public static class LevelTemplates
{
    public const string Level01 = "Level01";
    public const string Level02 = "Level02";

    /// <summary>The names the level builder picks from.</summary>
    public static readonly string[] Names = [Level01, Level02];

    /// <summary>One spawn slot of a level.</summary>
    public readonly record struct Entry(float Timer, int Slot, string Zombie, float Speed, Direction Direction, float TimeToHide = 3f, float Scale = 1f);

    /// <summary>An entry whose zombie takes the scale of its background slot's stand line.</summary>
    public static Entry At(float timer, int slot, string zombie, float speed, Direction direction, float timeToHide = 3f) =>
        new(timer, slot, zombie, speed, direction, timeToHide, BackgroundTemplate.ScaleOf(slot));

    private const string W1 = ZombieTemplates.Walker01;
    private const string W2 = ZombieTemplates.Walker02;
    private const string S1 = ZombieTemplates.Stander01;

    public static readonly Entry[] Level01Entries =
    [
        At(1.0f, 1, W1, 1.6f, Direction.right),
        At(3.5f, 13, S1, 0, Direction.stay, 3.5f),
        At(6.0f, 6, W2, 1.8f, Direction.left),
        At(9.0f, 9, W1, 1.0f, Direction.up),
        At(12.0f, 3, W2, 2.0f, Direction.right),
        At(15.0f, 14, S1, 0, Direction.stay, 3f),
        At(17.5f, 11, W1, 1.0f, Direction.down),
        At(20.0f, 7, W1, 2.2f, Direction.left),
        At(23.5f, 2, W2, 2.4f, Direction.right),
        At(27.0f, 15, S1, 0, Direction.stay, 2.5f),
        At(30.0f, 5, W2, 2.0f, Direction.left),
        At(33.5f, 10, W2, 1.2f, Direction.up),
        At(37.0f, 4, W1, 2.6f, Direction.right),
        At(40.5f, 16, S1, 0, Direction.stay, 3f),
        At(44.0f, 8, W1, 2.4f, Direction.left),
        At(47.5f, 12, W2, 1.2f, Direction.down),
        At(51.0f, 1, W2, 2.8f, Direction.right),
        At(54.0f, 13, S1, 0, Direction.stay, 2.5f),
        At(57.0f, 6, W1, 2.8f, Direction.left),
        At(60.5f, 3, W1, 3.0f, Direction.right),
        At(64.0f, 14, S1, 0, Direction.stay, 2f),
        At(67.5f, 9, W2, 1.4f, Direction.up),
        At(71.0f, 7, W2, 3.2f, Direction.left),
        At(74.5f, 2, W1, 3.2f, Direction.right),
        At(78.0f, 15, S1, 0, Direction.stay, 2f),
        At(81.5f, 11, W1, 1.4f, Direction.down),
        At(84.5f, 5, W1, 3.4f, Direction.left),
        At(87.0f, 16, S1, 0, Direction.stay, 2f),
    ];

    public static readonly Entry[] Level02Entries =
    [
        At(0.5f, 14, S1, 0, Direction.stay, 4f),
        At(2.5f, 5, W1, 1.8f, Direction.left),
        At(5.0f, 1, W2, 1.8f, Direction.right),
        At(8.0f, 12, W1, 1.0f, Direction.down),
        At(10.5f, 15, S1, 0, Direction.stay, 3.5f),
        At(13.0f, 7, W2, 2.2f, Direction.left),
        At(16.0f, 10, W1, 1.0f, Direction.up),
        At(19.0f, 2, W1, 2.2f, Direction.right),
        At(22.0f, 13, S1, 0, Direction.stay, 3f),
        At(25.0f, 8, W2, 2.4f, Direction.left),
        At(28.0f, 4, W2, 2.4f, Direction.right),
        At(31.0f, 11, W2, 1.2f, Direction.down),
        At(34.0f, 16, S1, 0, Direction.stay, 3f),
        At(37.0f, 6, W1, 2.6f, Direction.left),
        At(40.0f, 9, W2, 1.2f, Direction.up),
        At(43.0f, 3, W1, 2.6f, Direction.right),
        At(46.5f, 14, S1, 0, Direction.stay, 2.5f),
        At(50.0f, 5, W2, 2.8f, Direction.left),
        At(53.5f, 1, W1, 2.8f, Direction.right),
        At(57.0f, 12, W1, 1.4f, Direction.down),
        At(60.5f, 15, S1, 0, Direction.stay, 2.5f),
        At(64.0f, 7, W1, 3.0f, Direction.left),
        At(67.5f, 2, W2, 3.0f, Direction.right),
        At(71.0f, 10, W1, 1.4f, Direction.up),
        At(74.5f, 13, S1, 0, Direction.stay, 2f),
        At(78.0f, 8, W2, 3.4f, Direction.left),
        At(82.0f, 4, W1, 3.4f, Direction.right),
        At(86.0f, 16, S1, 0, Direction.stay, 2f),
    ];

    public static void Register(World world)
    {
        world.RegisterTemplate(Level01, () => Build(Level01, Level01Entries));
        world.RegisterTemplate(Level02, () => Build(Level02, Level02Entries));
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
