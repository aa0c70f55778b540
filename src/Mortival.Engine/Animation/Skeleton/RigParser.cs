/*
 * Turns the text of a rig file into SkeletonData, throwing a RigFormatException as soon as
 * something does not fit. Parse handles broken JSON and passes the document root to ParseRoot,
 * which reads bones, then slots, then animations. That order matters: slots name bones, and
 * animations name both, so each step needs the lookups built from the one before. Names become
 * array indices here, and those indices are what RigAnimation later uses to address a pose. Each
 * method gets the JSON path of its element as a string and extends it for its children, so the
 * small readers at the end can report exact places.
 */
using System.Globalization;
using System.Text.Json;

namespace Mortival.Engine;

// Reads rig JSON into SkeletonData, naming the JSON path of the first problem found.
internal sealed class RigParser
{
    /// <summary>
    /// Nesting deeper than 64 levels and trailing commas raise a JsonException, which Parse reports
    /// as invalid JSON; comments in the rig are simply passed over.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        MaxDepth = 64,
    };

    /// <summary>
    /// Used only as a label, in errors and in the resulting SkeletonData; the parser opens no file
    /// itself.
    /// </summary>
    private readonly string _file;

    public RigParser(string file) => _file = file;

    /// <summary>
    /// The default name applies when the root has no "name" or a null one; an empty string in the
    /// file is kept as the name.
    /// </summary>
    public SkeletonData Parse(string json, string defaultName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var pos = (e.BytePositionInLine ?? 0) + 1;
            var problem = e.Message;
            // The exception's message ends with its own zero-based position, which would
            // contradict the one-based numbers above, so it is cut off. Without that marker the
            // message stays whole.
            var cut = problem.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
                problem = problem[..cut];
            throw new RigFormatException(_file, $"line {line}, byte {pos}", $"invalid JSON: {problem}", e);
        }
        // JsonElement values are views into the document and fail once it is disposed, so parsing
        // must finish inside this block. The result holds only copied strings and numbers and can
        // outlive it.
        using (doc)
            return ParseRoot(doc.RootElement, defaultName);
    }

    private SkeletonData ParseRoot(JsonElement root, string defaultName)
    {
        // Must match the literal that Join tests for, or errors in root members would read
        // "(root).name" instead of "name".
        const string rootPath = "(root)";
        ExpectObject(root, rootPath, "name", "pixelsPerUnit", "bones", "slots", "animations");
        var name = OptString(root, "name", rootPath) ?? defaultName;
        var ppu = OptNumber(root, "pixelsPerUnit", rootPath, 100f);
        if (ppu <= 0)
            throw Error("pixelsPerUnit", $"must be above 0, not {Num(ppu)}");

        var bones = ParseBones(Required(root, "bones", rootPath));
        // Cannot meet a duplicate key, since ParseBones has already refused repeated names.
        var boneIndex = bones.ToDictionary(b => b.Name, b => b.Index, StringComparer.Ordinal);
        // Leaving out "slots" or "animations" gives an empty list, but an explicit null reaches
        // the parser of that section and is refused as the wrong kind.
        var slots = root.TryGetProperty("slots", out var slotsEl) ? ParseSlots(slotsEl, boneIndex, ppu) : [];
        var animations = root.TryGetProperty("animations", out var animsEl)
            ? ParseAnimations(animsEl, boneIndex, slots)
            : [];
        return new SkeletonData(name, _file, ppu, bones, slots, animations);
    }

    /// <summary>
    /// Guarantees on return that there is at least one bone, that a bone's Index is its place in
    /// the list, that bone 0 is the only root, and that a parent has a lower index than its
    /// children.
    /// </summary>
    private List<RigBone> ParseBones(JsonElement el)
    {
        const string path = "bones";
        if (el.ValueKind != JsonValueKind.Array)
            throw Error(path, $"expected an array of bones, found {Kind(el)}");
        if (el.GetArrayLength() == 0)
            throw Error(path, "a rig needs at least one bone");
        var bones = new List<RigBone>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var i = 0;
        foreach (var b in el.EnumerateArray())
        {
            var p = $"bones[{i}]";
            ExpectObject(b, p, "name", "parent", "x", "y", "rotation", "scaleX", "scaleY");
            var name = ReqName(b, p);
            if (index.ContainsKey(name))
                throw Error($"{p}.name", $"duplicate bone \"{name}\"");
            // A negative parent is what RigBone.IsRoot tests for.
            var parent = -1;
            if (OptString(b, "parent", p) is { } parentName)
            {
                // The index holds only the bones already read, so this lookup enforces
                // parent-first order. The first bone can never name a parent, and a bone naming
                // itself fails too, because it is added to the index only at the end of its turn.
                if (!index.TryGetValue(parentName, out parent))
                {
                    // Looks through the raw array, later bones included, to tell a wrong order
                    // from a misspelt name.
                    throw Error($"{p}.parent", NameExists(el, parentName)
                        ? $"parent bone \"{parentName}\" must come before \"{name}\""
                        : $"unknown bone \"{parentName}\"");
                }
            }
            else if (i > 0)
            {
                // Also reached when "parent" is null, as OptString treats that like a missing
                // member.
                throw Error(p, $"bone \"{name}\" has no parent; only the first bone is the root");
            }
            bones.Add(new RigBone(name, i, parent,
                OptNumber(b, "x", p, 0), OptNumber(b, "y", p, 0), OptNumber(b, "rotation", p, 0),
                OptNumber(b, "scaleX", p, 1), OptNumber(b, "scaleY", p, 1)));
            index[name] = i;
            i++;
        }
        return bones;
    }

    /// <summary>
    /// Runs on bones that have not been validated yet, so the kinds are checked first:
    /// TryGetProperty throws on a non-object and GetString on a number.
    /// </summary>
    private static bool NameExists(JsonElement bones, string name) =>
        bones.EnumerateArray().Any(b => b.ValueKind == JsonValueKind.Object && b.TryGetProperty("name", out var n)
            && n.ValueKind == JsonValueKind.String && n.GetString() == name);

    /// <summary>
    /// Needs the finished bone index. A slot's Index is its place in the array, and animations
    /// refer to it by that number.
    /// </summary>
    private List<RigSlot> ParseSlots(JsonElement el, Dictionary<string, int> boneIndex, float ppu)
    {
        const string path = "slots";
        if (el.ValueKind != JsonValueKind.Array)
            throw Error(path, $"expected an array of slots, found {Kind(el)}");
        var slots = new List<RigSlot>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var i = 0;
        foreach (var s in el.EnumerateArray())
        {
            var p = $"slots[{i}]";
            ExpectObject(s, p, "name", "bone", "color", "attachment", "attachments");
            var name = ReqName(s, p);
            if (!names.Add(name))
                throw Error($"{p}.name", $"duplicate slot \"{name}\"");
            var boneName = OptString(s, "bone", p) ?? throw Error(p, "missing \"bone\"");
            if (!boneIndex.TryGetValue(boneName, out var bone))
                throw Error($"{p}.bone", $"unknown bone \"{boneName}\"");
            // A missing colour means white, while a null one is refused by ParseColor.
            var color = s.TryGetProperty("color", out var c) ? ParseColor(c, $"{p}.color") : Color.White;
            var attachments = new List<RigAttachment>();
            if (s.TryGetProperty("attachments", out var atts))
            {
                if (atts.ValueKind != JsonValueKind.Object)
                    throw Error($"{p}.attachments", $"expected an object of attachments by name, found {Kind(atts)}");
                // File order is kept because an attachment is later identified by its position in
                // this list.
                foreach (var a in atts.EnumerateObject())
                    attachments.Add(ParseAttachment(a.Value, a.Name, $"{p}.attachments.{a.Name}", ppu));
            }
            // Stands for no attachment, the same value a null key gets in an attachment timeline.
            var setup = -1;
            if (OptString(s, "attachment", p) is { } shown)
            {
                setup = attachments.FindIndex(a => a.Name == shown);
                if (setup < 0)
                    throw Error($"{p}.attachment", $"slot \"{name}\" has no attachment \"{shown}\"");
            }
            slots.Add(new RigSlot(name, i, bone, color, attachments, setup));
            i++;
        }
        return slots;
    }

    /// <summary>
    /// The rig's single pixels-per-unit value is handed to each sprite, so an attachment cannot set
    /// its own.
    /// </summary>
    private RigAttachment ParseAttachment(JsonElement a, string name, string p, float ppu)
    {
        ExpectObject(a, p, "texture", "width", "height", "pivotX", "pivotY", "regionX", "regionY", "x", "y", "rotation", "scaleX", "scaleY");
        var texture = OptString(a, "texture", p) ?? throw Error(p, "missing \"texture\"");
        // Tests the text only, not whether the file exists. Splitting on both slashes finds ".."
        // as a whole segment: "a/../b.png" is refused, "a..b.png" passes.
        if (texture.Length == 0 || Path.IsPathRooted(texture) || texture.Split('/', '\\').Contains(".."))
            throw Error($"{p}.texture", $"\"{texture}\" must be a path inside the assets folder");
        var width = ReqInt(a, "width", p);
        var height = ReqInt(a, "height", p);
        if (width <= 0 || height <= 0)
            throw Error(p, $"sprite size {width}x{height} must be positive");
        var sprite = new Sprite(texture, width, height, OptNumber(a, "pivotX", p, 0.5f), OptNumber(a, "pivotY", p, 0.5f), ppu)
        {
            X = OptInt(a, "regionX", p, 0),
            Y = OptInt(a, "regionY", p, 0),
        };
        return new RigAttachment(name, sprite, OptNumber(a, "x", p, 0), OptNumber(a, "y", p, 0), OptNumber(a, "rotation", p, 0),
            OptNumber(a, "scaleX", p, 1), OptNumber(a, "scaleY", p, 1));
    }

    /// <summary>
    /// Takes the parsed slots as well as the bone index, because attachment keys are resolved
    /// against the attachments of their own slot.
    /// </summary>
    private List<RigAnimation> ParseAnimations(JsonElement el, Dictionary<string, int> boneIndex, List<RigSlot> slots)
    {
        const string path = "animations";
        if (el.ValueKind != JsonValueKind.Object)
            throw Error(path, $"expected an object of animations by name, found {Kind(el)}");
        var result = new List<RigAnimation>();
        var slotIndex = slots.ToDictionary(s => s.Name, s => s.Index, StringComparer.Ordinal);
        foreach (var anim in el.EnumerateObject())
        {
            var p = $"animations.{anim.Name}";
            if (anim.Name.Length == 0)
                throw Error(p, "an animation needs a name");
            // JsonDocument keeps repeated members and enumerates them all, so a second animation
            // of the same name has to be caught here.
            if (result.Any(a => a.Name == anim.Name))
                throw Error(p, $"duplicate animation \"{anim.Name}\"");
            var a = anim.Value;
            ExpectObject(a, p, "duration", "bones", "slots");
            var timelines = new List<RigTimeline>();
            if (a.TryGetProperty("bones", out var bonesEl))
            {
                // No allowed names are given because the members are bone names, which the lookup
                // below checks.
                ExpectObject(bonesEl, $"{p}.bones");
                foreach (var bone in bonesEl.EnumerateObject())
                {
                    var bp = $"{p}.bones.{bone.Name}";
                    if (!boneIndex.TryGetValue(bone.Name, out var bi))
                        throw Error(bp, $"unknown bone \"{bone.Name}\"");
                    ExpectObject(bone.Value, bp, "rotate", "translate", "scale");
                    foreach (var tl in bone.Value.EnumerateObject())
                    {
                        // ExpectObject has let only three names through, so the last arm can only
                        // be "scale". A new timeline name must be added in both places, or it
                        // would be read as a scale.
                        var kind = tl.Name switch
                        {
                            "rotate" => RigTimelineKind.Rotate,
                            "translate" => RigTimelineKind.Translate,
                            _ => RigTimelineKind.Scale,
                        };
                        timelines.Add(ParseTimeline(tl.Value, $"{bp}.{tl.Name}", kind, bi, null));
                    }
                }
            }
            if (a.TryGetProperty("slots", out var slotsEl))
            {
                ExpectObject(slotsEl, $"{p}.slots");
                foreach (var slot in slotsEl.EnumerateObject())
                {
                    var sp = $"{p}.slots.{slot.Name}";
                    if (!slotIndex.TryGetValue(slot.Name, out var si))
                        throw Error(sp, $"unknown slot \"{slot.Name}\"");
                    ExpectObject(slot.Value, sp, "color", "attachment");
                    foreach (var tl in slot.Value.EnumerateObject())
                    {
                        var kind = tl.Name == "color" ? RigTimelineKind.Color : RigTimelineKind.Attachment;
                        timelines.Add(ParseTimeline(tl.Value, $"{sp}.{tl.Name}", kind, si, slots[si]));
                    }
                }
            }
            // Max throws on an empty sequence, hence the 0 for an animation without timelines.
            var last = timelines.Count > 0 ? timelines.Max(t => t.Duration) : 0f;
            var duration = last;
            // A given duration may extend the animation past its last key but not cut it short:
            // with timelines ending at 0.8 and 1.2 s, leaving it out gives 1.2, 2 is accepted and
            // 1 is refused.
            if (a.TryGetProperty("duration", out _))
            {
                duration = OptNumber(a, "duration", p, 0);
                if (duration < 0)
                    throw Error($"{p}.duration", $"must not be negative, not {Num(duration)}");
                if (duration < last)
                    throw Error($"{p}.duration", $"{Num(duration)} s ends before the last key at {Num(last)} s");
            }
            result.Add(new RigAnimation(anim.Name, duration, timelines.ToArray()));
        }
        return result;
    }

    /// <summary>
    /// Flattens the keys into parallel arrays: key i has its time at times[i] and its values from
    /// values[i * stride], so with a stride of 2 key 3 fills values[6] and values[7]. The slot must
    /// be given for attachment timelines and is not read for the others.
    /// </summary>
    private RigTimeline ParseTimeline(JsonElement el, string p, RigTimelineKind kind, int target, RigSlot? slot)
    {
        if (el.ValueKind != JsonValueKind.Array)
            throw Error(p, $"expected an array of keys, found {Kind(el)}");
        var count = el.GetArrayLength();
        if (count == 0)
            throw Error(p, "a timeline needs at least one key");
        var stride = RigTimeline.StrideOf(kind);
        var times = new float[count];
        var values = new float[count * stride];
        var stepped = new bool[count];
        var i = 0;
        foreach (var key in el.EnumerateArray())
        {
            var kp = $"{p}[{i}]";
            ExpectObject(key, kp, KeyMembers(kind));
            // Only the first key can leave out its time, since a later key defaulting to 0 fails
            // the order check below.
            var time = OptNumber(key, "time", kp, 0);
            if (time < 0)
                throw Error($"{kp}.time", $"must not be negative, not {Num(time)}");
            // Strict, so two keys of a timeline never share a time.
            if (i > 0 && time <= times[i - 1])
                throw Error($"{kp}.time", $"{Num(time)} s does not come after the previous key at {Num(times[i - 1])} s");
            times[i] = time;
            // A view into the values array, so the writes below land there directly.
            var v = values.AsSpan(i * stride, stride);
            switch (kind)
            {
                case RigTimelineKind.Rotate:
                    v[0] = ReqNumber(key, "angle", kp);
                    break;
                // Missing members default to what leaves the setup pose unchanged: 0 here, because
                // RigAnimation.Apply adds the offset, and 1 for scale, because it multiplies.
                case RigTimelineKind.Translate:
                    v[0] = OptNumber(key, "x", kp, 0);
                    v[1] = OptNumber(key, "y", kp, 0);
                    break;
                case RigTimelineKind.Scale:
                    v[0] = OptNumber(key, "x", kp, 1);
                    v[1] = OptNumber(key, "y", kp, 1);
                    break;
                // Required, because Apply replaces the slot's colour outright and so has no
                // neutral default. The components are stored in the order Apply reads them.
                case RigTimelineKind.Color:
                {
                    var c = ParseColor(key.TryGetProperty("color", out var ce) ? ce : throw Error(kp, "missing \"color\""), $"{kp}.color");
                    v[0] = c.R;
                    v[1] = c.G;
                    v[2] = c.B;
                    v[3] = c.A;
                    break;
                }
                case RigTimelineKind.Attachment:
                {
                    // The member must be present even to hide the slot; only an explicit null does
                    // that.
                    if (!key.TryGetProperty("name", out var n))
                        throw Error(kp, "missing \"name\" (an attachment name, or null to hide the slot)");
                    if (n.ValueKind == JsonValueKind.Null)
                    {
                        v[0] = -1;
                    }
                    else if (n.ValueKind == JsonValueKind.String)
                    {
                        // The index travels as a float beside the other timeline values, and Apply
                        // casts it back to int.
                        var idx = slot!.FindAttachment(n.GetString()!);
                        if (idx < 0)
                            throw Error($"{kp}.name", $"slot \"{slot.Name}\" has no attachment \"{n.GetString()}\"");
                        v[0] = idx;
                    }
                    else
                    {
                        throw Error($"{kp}.name", $"expected an attachment name or null, found {Kind(n)}");
                    }
                    break;
                }
            }
            // Attachment keys have no "curve" member, so their flags stay false, as do those of
            // keys that leave it out, which means linear.
            if (kind != RigTimelineKind.Attachment && OptString(key, "curve", kp) is { } curve)
            {
                stepped[i] = curve switch
                {
                    "linear" => false,
                    "stepped" => true,
                    _ => throw Error($"{kp}.curve", $"unknown curve \"{curve}\" (use \"linear\" or \"stepped\")"),
                };
            }
            i++;
        }
        return new RigTimeline(kind, target, times, values, stepped);
    }

    /// <summary>
    /// Must list each member that ParseTimeline reads for a kind, or ExpectObject refuses the key
    /// first. The last arm serves both translate and scale.
    /// </summary>
    private static string[] KeyMembers(RigTimelineKind kind) => kind switch
    {
        RigTimelineKind.Rotate => ["time", "angle", "curve"],
        RigTimelineKind.Color => ["time", "color", "curve"],
        RigTimelineKind.Attachment => ["time", "name"],
        _ => ["time", "x", "y", "curve"],
    };

    /// <summary>
    /// Checks the digits before Color.FromHex sees them, so a bad colour is reported with its path.
    /// The "#" is optional: "FF8000" passes as well as "#FF8000".
    /// </summary>
    private Color ParseColor(JsonElement el, string p)
    {
        if (el.ValueKind != JsonValueKind.String)
            throw Error(p, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {Kind(el)}");
        var s = el.GetString()!;
        var hex = s.StartsWith('#') ? s[1..] : s;
        if (hex.Length is not (6 or 8) || !hex.All(Uri.IsHexDigit))
            throw Error(p, $"\"{s}\" is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        return Color.FromHex(s);
    }

    // Checks that el is an object whose members are all among the allowed ones (none given: any member).
    private void ExpectObject(JsonElement el, string p, params string[] allowed)
    {
        if (el.ValueKind != JsonValueKind.Object)
            throw Error(p, $"expected an object, found {Kind(el)}");
        if (allowed.Length == 0)
            return;
        // Turns a misspelling into an error instead of a silent default. Case counts: "scalex" in
        // the third bone is reported at "bones[2].scalex".
        foreach (var m in el.EnumerateObject())
        {
            if (Array.IndexOf(allowed, m.Name) < 0)
                throw Error(Join(p, m.Name), $"unknown member \"{m.Name}\" (allowed: {string.Join(", ", allowed)})");
        }
    }

    /// <summary>
    /// Tests presence only; a null value is returned and left for the caller to refuse.
    /// </summary>
    private JsonElement Required(JsonElement el, string member, string p) =>
        el.TryGetProperty(member, out var v) ? v : throw Error(p, $"missing \"{member}\"");

    private string ReqName(JsonElement el, string p)
    {
        var name = OptString(el, "name", p) ?? throw Error(p, "missing \"name\"");
        if (name.Length == 0)
            throw Error($"{p}.name", "must not be empty");
        return name;
    }

    /// <summary>
    /// Absent and null both give null, whereas an empty string is returned as it is, so callers
    /// that need text check the length themselves.
    /// </summary>
    private string? OptString(JsonElement el, string member, string p)
    {
        if (!el.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null)
            return null;
        if (v.ValueKind != JsonValueKind.String)
            throw Error(Join(p, member), $"expected a string, found {Kind(v)}");
        return v.GetString();
    }

    /// <summary>
    /// The 0 is never used as a fallback, since the member is known to exist by then.
    /// </summary>
    private float ReqNumber(JsonElement el, string member, string p) =>
        el.TryGetProperty(member, out _) ? OptNumber(el, member, p, 0) : throw Error(p, $"missing \"{member}\"");

    /// <summary>
    /// Unlike OptString, refuses null; only a missing member gives the fallback. The finite and 1e9
    /// limits are tested on the double, before it is narrowed to float.
    /// </summary>
    private float OptNumber(JsonElement el, string member, string p, float fallback)
    {
        if (!el.TryGetProperty(member, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e9)
            throw Error(Join(p, member), $"expected a number, found {Kind(v)}");
        return (float)d;
    }

    private int ReqInt(JsonElement el, string member, string p) =>
        el.TryGetProperty(member, out _) ? OptInt(el, member, p, 0) : throw Error(p, $"missing \"{member}\"");

    /// <summary>
    /// A fraction such as 1.5 or a value outside the int range is refused rather than rounded or
    /// clipped.
    /// </summary>
    private int OptInt(JsonElement el, string member, string p, int fallback)
    {
        if (!el.TryGetProperty(member, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw Error(Join(p, member), $"expected a whole number, found {Kind(v)}");
        return i;
    }

    private static string Join(string p, string member) => p == "(root)" ? member : $"{p}.{member}";

    /// <summary>
    /// At most three decimals and always a dot, whatever the system culture: 1.23456 prints as
    /// "1.235".
    /// </summary>
    private static string Num(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Scalars are quoted with their value to make them easy to find in the rig, while objects and
    /// arrays are only named, as their text could be long.
    /// </summary>
    private static string Kind(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{el.GetString()}\"",
        JsonValueKind.Number => $"the number {el.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => el.GetRawText(),
        _ => "null",
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Error(...)"
    /// inside expressions and the compiler knows the path ends there.
    /// </summary>
    private RigFormatException Error(string where, string problem) => new(_file, where, problem);
}
