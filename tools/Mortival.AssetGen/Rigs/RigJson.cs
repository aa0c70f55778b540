/*
 * Gathers a rig's bones, slots and animations through chained calls and serializes them to
 * indented UTF-8 JSON. Bone and Slot append in call order, which the output keeps; Animation
 * returns a separate builder whose node already sits in this rig, so its keys must be added before
 * ToBytes.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mortival.AssetGen.Art;

namespace Mortival.AssetGen.Rigs;

/// <summary>Builds rig JSON in the skeleton runtime's format, in a fixed member order.</summary>
public sealed class RigJson
{
    private readonly JsonArray _bones = [];
    private readonly JsonArray _slots = [];
    private readonly JsonObject _animations = [];

    public RigJson(string name, int pixelsPerUnit)
    {
        Name = name;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public int PixelsPerUnit { get; }

    /// <summary>
    /// Rounding after the widening to double keeps float noise out of the JSON: 0.76f would
    /// otherwise appear as 0.7599999..., and here becomes 0.76.
    /// </summary>
    public static double R(float v) => Math.Round(v, 4);

    public RigJson Bone(string name, string? parent = null, float x = 0, float y = 0, float rotation = 0)
    {
        var b = new JsonObject { ["name"] = name };
        if (parent != null)
            b["parent"] = parent;
        // A zero offset or rotation is left out, so a missing member means 0.
        if (x != 0)
            b["x"] = R(x);
        if (y != 0)
            b["y"] = R(y);
        if (rotation != 0)
            b["rotation"] = R(rotation);
        _bones.Add(b);
        return this;
    }

    /// <summary>A slot on <paramref name="bone"/> showing the first of its pictures.</summary>
    public RigJson Slot(string name, string bone, string? color, params (string name, string texture, FigurePart part)[] attachments)
    {
        var atts = new JsonObject();
        foreach (var (an, texture, part) in attachments)
        {
            atts[an] = new JsonObject
            {
                ["texture"] = texture,
                ["width"] = part.Width,
                ["height"] = part.Height,
                ["pivotX"] = R(part.PivotX),
                ["pivotY"] = R(part.PivotY),
            };
        }
        var s = new JsonObject { ["name"] = name, ["bone"] = bone };
        if (color != null)
            s["color"] = color;
        // The first picture is the one shown at the start, so at least one must be passed; an
        // empty list throws here.
        s["attachment"] = attachments[0].name;
        s["attachments"] = atts;
        _slots.Add(s);
        return this;
    }

    public AnimationJson Animation(string name, float duration)
    {
        var a = new AnimationJson(duration);
        // Reusing a name replaces the earlier animation.
        _animations[name] = a.Node;
        return a;
    }

    public byte[] ToBytes()
    {
        // Call this once per rig: a JsonNode can have only one parent, and the arrays and
        // animations get theirs here.
        var root = new JsonObject
        {
            ["name"] = Name,
            ["pixelsPerUnit"] = PixelsPerUnit,
            ["bones"] = _bones,
            ["slots"] = _slots,
            ["animations"] = _animations,
        };
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
