/*
 * Collects the keyframes of one animation as a JSON tree of bones and slots, each holding its
 * timelines by kind. The public timeline methods turn tuples into key objects, store them under
 * the bone or slot, and return the same instance so calls can be chained. Keys are written in the
 * order given, without sorting or checks against the duration.
 */
using System.Text.Json.Nodes;
using static Mortival.AssetGen.Rigs.RigJson;

namespace Mortival.AssetGen.Rigs;

/// <summary>Timelines of one rig animation; keys are (time, value...) tuples, linear unless said stepped.</summary>
public sealed class AnimationJson
{
    private readonly JsonObject _bones = [];
    private readonly JsonObject _slots = [];

    public AnimationJson(float duration)
    {
        // Node holds these same two objects, so timelines added later show up in it, even after a
        // rig has taken it.
        Node = new JsonObject { ["duration"] = R(duration), ["bones"] = _bones, ["slots"] = _slots };
    }

    public JsonObject Node { get; }

    /// <summary>
    /// Created on first use, so a bone's rotate, translate and scale share one node and a bone
    /// without keys is left out.
    /// </summary>
    private JsonObject BoneNode(string bone) => (JsonObject)(_bones[bone] ??= new JsonObject());
    private JsonObject SlotNode(string slot) => (JsonObject)(_slots[slot] ??= new JsonObject());

    private static JsonObject Key(float time) => new() { ["time"] = R(time) };

    public AnimationJson Rotate(string bone, params (float time, float angle)[] keys) => Rotate(bone, false, keys);

    /// <summary>Rotation keys that each hold until the next: a twitch rather than a swing.</summary>
    public AnimationJson RotateStepped(string bone, params (float time, float angle)[] keys) => Rotate(bone, true, keys);

    private AnimationJson Rotate(string bone, bool stepped, (float time, float angle)[] keys)
    {
        var arr = new JsonArray();
        foreach (var (t, a) in keys)
        {
            var k = Key(t);
            k["angle"] = R(a);
            if (stepped)
                k["curve"] = "stepped";
            arr.Add(k);
        }
        // Assigning by kind means a second Rotate or RotateStepped on the same bone replaces the
        // first timeline instead of extending it.
        BoneNode(bone)["rotate"] = arr;
        return this;
    }

    public AnimationJson Translate(string bone, params (float time, float x, float y)[] keys)
    {
        BoneNode(bone)["translate"] = Pairs(keys);
        return this;
    }

    public AnimationJson Scale(string bone, params (float time, float x, float y)[] keys)
    {
        BoneNode(bone)["scale"] = Pairs(keys);
        return this;
    }

    private static JsonArray Pairs((float time, float x, float y)[] keys)
    {
        var arr = new JsonArray();
        foreach (var (t, x, y) in keys)
        {
            var k = Key(t);
            k["x"] = R(x);
            k["y"] = R(y);
            arr.Add(k);
        }
        return arr;
    }

    public AnimationJson Color(string slot, params (float time, string color)[] keys)
    {
        var arr = new JsonArray();
        foreach (var (t, color) in keys)
        {
            var k = Key(t);
            // The colour string is written exactly as given; callers pass both #RRGGBB and
            // #RRGGBBAA.
            k["color"] = color;
            arr.Add(k);
        }
        SlotNode(slot)["color"] = arr;
        return this;
    }

    public AnimationJson Attachment(string slot, params (float time, string? name)[] keys)
    {
        var arr = new JsonArray();
        foreach (var (t, name) in keys)
        {
            var k = Key(t);
            // A null name is still written, as a JSON null, so the key keeps its place in the
            // timeline.
            k["name"] = name;
            arr.Add(k);
        }
        SlotNode(slot)["attachment"] = arr;
        return this;
    }
}
