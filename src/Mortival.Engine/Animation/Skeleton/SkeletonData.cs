using System.Collections.Concurrent;
using System.Text.Json;

namespace Mortival.Engine;

/// <summary>
/// A rig: bones, slots with their attachments (the draw order) and named animations, read from a JSON file and
/// checked whole at load. Immutable, so one instance may be shared by every skeleton and client.
/// <para>The file format (units: scene units and degrees; sprite sizes in pixels):</para>
/// <code>
/// { "name": "zombie1", "pixelsPerUnit": 100,
///   "bones": [ { "name": "root" }, { "name": "head", "parent": "root", "x": 0, "y": 1.2, "rotation": 0, "scaleX": 1, "scaleY": 1 } ],
///   "slots": [ { "name": "head", "bone": "head", "color": "#FFFFFFFF", "attachment": "head",
///                "attachments": { "head": { "texture": "sprites/zombie1_head.png", "width": 64, "height": 70,
///                                           "pivotX": 0.5, "pivotY": 0.1, "x": 0, "y": 0, "rotation": 0 } } } ],
///   "animations": { "Walk": { "duration": 1.0,
///       "bones": { "head": { "rotate": [ { "time": 0, "angle": -4 }, { "time": 0.5, "angle": 4, "curve": "stepped" } ],
///                            "translate": [ { "time": 0, "x": 0, "y": 0.02 } ], "scale": [ { "time": 0, "x": 1, "y": 1 } ] } },
///       "slots": { "head": { "color": [ { "time": 0, "color": "#FFFFFF" } ], "attachment": [ { "time": 0.3, "name": null } ] } } } } }
/// </code>
/// Parents come before their children; slots draw in file order (later on top); a key's "curve" is "linear"
/// (the default) or "stepped"; key times ascend; "duration" defaults to the last key time.
/// </summary>
public sealed class SkeletonData
{
    private static readonly ConcurrentDictionary<string, SkeletonData> s_shared = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _boneIndex;
    private readonly Dictionary<string, int> _slotIndex;
    private readonly Dictionary<string, RigAnimation> _animations;

    internal SkeletonData(string name, string file, float pixelsPerUnit, IReadOnlyList<RigBone> bones, IReadOnlyList<RigSlot> slots,
        IReadOnlyList<RigAnimation> animations)
    {
        Name = name;
        File = file;
        PixelsPerUnit = pixelsPerUnit;
        Bones = bones;
        Slots = slots;
        _boneIndex = bones.ToDictionary(b => b.Name, b => b.Index, StringComparer.Ordinal);
        _slotIndex = slots.ToDictionary(s => s.Name, s => s.Index, StringComparer.Ordinal);
        _animations = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
        AnimationList = animations;
    }

    public string Name { get; }

    /// <summary>The file the rig came from, as named in error messages.</summary>
    public string File { get; }

    public float PixelsPerUnit { get; }
    public IReadOnlyList<RigBone> Bones { get; }
    public IReadOnlyList<RigSlot> Slots { get; }

    /// <summary>Animations by name.</summary>
    public IReadOnlyDictionary<string, RigAnimation> Animations => _animations;

    /// <summary>Animations in file order.</summary>
    public IReadOnlyList<RigAnimation> AnimationList { get; }

    public int FindBone(string name) => _boneIndex.GetValueOrDefault(name, -1);
    public int FindSlot(string name) => _slotIndex.GetValueOrDefault(name, -1);
    public RigAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    /// <summary>Reads and checks a rig file. <paramref name="displayName"/> (default: the path) names the file in errors.</summary>
    /// <exception cref="RigFormatException">The file is not a valid rig.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static SkeletonData Load(string path, string? displayName = null)
    {
        var name = displayName ?? path;
        string json;
        try
        {
            json = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{name}: cannot read the rig file: {e.Message}", e);
        }
        return Parse(json, name, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// The rig at <paramref name="path"/>, loaded once per process and shared afterwards (rigs are immutable).
    /// Safe from any thread.
    /// </summary>
    public static SkeletonData Shared(string path, string? displayName = null) =>
        s_shared.GetOrAdd(Path.GetFullPath(path), _ => Load(path, displayName));

    /// <summary>Parses and checks rig JSON; <paramref name="file"/> names it in errors.</summary>
    /// <exception cref="RigFormatException">The text is not a valid rig.</exception>
    public static SkeletonData Parse(string json, string file, string? defaultName = null) =>
        new RigParser(file).Parse(json, defaultName ?? Path.GetFileNameWithoutExtension(file));
}
