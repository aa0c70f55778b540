/*
 * Turns JSON text into an AnimationClip in two stages: the JSON parser checks the syntax, then a
 * Reader walks the elements and builds the clip. The load methods differ only in where the text
 * comes from and what name errors give it; they all end in Parse. The Reader carries a path such
 * as $.curves[0].keys[2].time down through its calls, and the first rule broken throws with that
 * path, so no partly built clip is returned.
 */
using System.Text.Json;

namespace Mortival.Engine;

/// <summary>
/// Reads animation clips from JSON and checks them; a bad file fails with an <see cref="AssetFormatException"/>
/// that names the file and the place. The format:
/// <code>
/// { "name": "PopupShow", "length": 0.3, "loop": false,
///   "curves": [ { "path": "Root", "property": "scale",
///                 "keys": [ { "time": 0, "value": 0.6, "interpolation": "smooth" }, { "time": 0.3, "value": 1 } ] } ],
///   "events": [ { "time": 0.3, "name": "Shown" } ] }
/// </code>
/// Properties: positionX, positionY, scaleX, scaleY, scale, rotation, opacity. Interpolations: linear (default),
/// step, smooth. "length" defaults to the last key or event; "path" to the player's own object. Each call returns
/// a new clip, so events added to it in code stay with its owner.
/// </summary>
public static class AnimationClipLoader
{
    /// <summary>
    /// Names match by exact case, so "PositionX" is rejected. The keys also supply the list of
    /// expected names in the error, so a new entry here is accepted and reported at once.
    /// </summary>
    private static readonly Dictionary<string, ClipProperty> s_properties = new(StringComparer.Ordinal)
    {
        ["positionX"] = ClipProperty.PositionX,
        ["positionY"] = ClipProperty.PositionY,
        ["scaleX"] = ClipProperty.ScaleX,
        ["scaleY"] = ClipProperty.ScaleY,
        ["scale"] = ClipProperty.Scale,
        ["rotation"] = ClipProperty.Rotation,
        ["opacity"] = ClipProperty.Opacity,
    };

    private static readonly Dictionary<string, Interpolation> s_interpolations = new(StringComparer.Ordinal)
    {
        ["linear"] = Interpolation.Linear,
        ["step"] = Interpolation.Step,
        ["smooth"] = Interpolation.Smooth,
    };

    /// <summary>Loads "assets/&lt;<paramref name="assetName"/>&gt;" from the current client's assets folder.</summary>
    public static AnimationClip LoadAsset(string assetName) =>
        LoadAsset(assetName, EngineContext.Current.AssetsPath
                             ?? throw new InvalidOperationException($"Cannot load clip \"{assetName}\": no assets folder was found."));

    /// <summary>
    /// Resolves the name against the given root, while errors show it with forward slashes:
    /// ui\popup.json is reported as assets/ui/popup.json. Failures to read the file pass through as
    /// they are, not as AssetFormatException.
    /// </summary>
    public static AnimationClip LoadAsset(string assetName, string assetsRoot) =>
        Parse(File.ReadAllText(AssetFolder.Resolve(assetsRoot, assetName)), $"assets/{assetName.Replace('\\', '/')}");

    /// <summary>Loads a clip file; errors name it as <paramref name="displayName"/> (default: the path).</summary>
    public static AnimationClip LoadFile(string path, string? displayName = null) => Parse(File.ReadAllText(path), displayName ?? path);

    /// <summary>Reads a clip from JSON text; <paramref name="file"/> names the source in errors.</summary>
    public static AnimationClip Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            // Comments in the file are skipped; trailing commas stay errors, as the parser's
            // default is.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            var reason = ex.Message;
            var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
                reason = reason[..cut];
            throw new AssetFormatException(file, $"line {(ex.LineNumber ?? 0) + 1}, position {(ex.BytePositionInLine ?? 0) + 1}", reason, ex);
        }
        // The clip must be complete before the document is disposed, since its elements cannot be
        // read afterwards. The clip keeps only strings, numbers and enum values taken from them.
        using (doc)
            return new Reader(file).Clip(doc.RootElement);
    }

    private readonly struct Reader(string file)
    {
        public AnimationClip Clip(JsonElement root)
        {
            Expect(root, JsonValueKind.Object, "$", "a clip object");
            // Runs after the kind check, because enumerating the members of anything but an object
            // throws InvalidOperationException instead of an error with a place.
            Members(root, "$", "name", "length", "loop", "curves", "events");
            var clip = new AnimationClip(Text(Required(root, "name", "$"), "$.name"));
            if (root.TryGetProperty("loop", out var loop))
                clip.Loop = loop.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Fail("$.loop", $"expected true or false, found {Describe(loop)}"),
                };
            if (root.TryGetProperty("curves", out var curves))
            {
                Expect(curves, JsonValueKind.Array, "$.curves", "an array of curves");
                var i = 0;
                foreach (var c in curves.EnumerateArray())
                    Curve(clip, c, $"$.curves[{i++}]");
            }
            // Stays null when the file gives no length, which leaves events without an upper
            // limit. It is read before the events because they are checked against it.
            float? length = null;
            if (root.TryGetProperty("length", out var len))
            {
                length = Number(len, "$.length");
                if (length < 0)
                    throw Fail("$.length", $"must be 0 or more, found {length}");
                clip.Length = length.Value;
            }
            if (root.TryGetProperty("events", out var events))
            {
                Expect(events, JsonValueKind.Array, "$.events", "an array of events");
                var i = 0;
                foreach (var e in events.EnumerateArray())
                    Event(clip, e, $"$.events[{i++}]", length);
            }
            return clip;
        }

        private void Curve(AnimationClip clip, JsonElement c, string at)
        {
            Expect(c, JsonValueKind.Object, at, "a curve object");
            Members(c, at, "path", "property", "keys");
            var path = c.TryGetProperty("path", out var p) ? Text(p, $"{at}.path", allowEmpty: true) : "";
            var name = Text(Required(c, "property", at), $"{at}.property");
            if (!s_properties.TryGetValue(name, out var property))
                throw Fail($"{at}.property", $"unknown property \"{name}\"; expected one of {Quoted(s_properties.Keys)}");
            var keys = Required(c, "keys", at);
            Expect(keys, JsonValueKind.Array, $"{at}.keys", "an array of keys");
            // AnimationCurve itself accepts no keys and then evaluates to 0; in a file that is
            // refused.
            if (keys.GetArrayLength() == 0)
                throw Fail($"{at}.keys", "a curve needs at least one key");
            var list = new Keyframe[keys.GetArrayLength()];
            var i = 0;
            foreach (var k in keys.EnumerateArray())
            {
                var kat = $"{at}.keys[{i}]";
                Expect(k, JsonValueKind.Object, kat, "a key object");
                Members(k, kat, "time", "value", "interpolation");
                var time = Number(Required(k, "time", kat), $"{kat}.time");
                if (time < 0)
                    throw Fail($"{kat}.time", $"must be 0 or more, found {time}");
                // Equal times are allowed and make a jump: with keys 0, 1, 1, 2 the curve at time
                // 1 takes the third key's value. AnimationCurve checks the order too, but its
                // ArgumentException could not name the file and key.
                if (i > 0 && time < list[i - 1].Time)
                    throw Fail($"{kat}.time", $"key times must not decrease: {time} after {list[i - 1].Time}");
                var value = Number(Required(k, "value", kat), $"{kat}.value");
                var interp = Interpolation.Linear;
                if (k.TryGetProperty("interpolation", out var ip))
                {
                    var iname = Text(ip, $"{kat}.interpolation");
                    if (!s_interpolations.TryGetValue(iname, out interp))
                        throw Fail($"{kat}.interpolation", $"unknown interpolation \"{iname}\"; expected one of {Quoted(s_interpolations.Keys)}");
                }
                // The index advances only here, so the order check above finds the previous key at
                // i - 1.
                list[i++] = new Keyframe(time, value, interp);
            }
            clip.AddCurve(path, property, new AnimationCurve(list));
        }

        /// <summary>
        /// Adds an event without a callback; it reaches code by its name through the player's
        /// listeners. With length 0.3, a time of 0.3 passes and 0.31 fails. Without a length only a
        /// negative time fails, and the clip.Length in the message is then the latest key or event
        /// so far.
        /// </summary>
        private void Event(AnimationClip clip, JsonElement e, string at, float? length)
        {
            Expect(e, JsonValueKind.Object, at, "an event object");
            Members(e, at, "time", "name");
            var time = Number(Required(e, "time", at), $"{at}.time");
            if (time < 0 || (length is { } l && time > l))
                throw Fail($"{at}.time", $"must lie within the clip (0 to {clip.Length}), found {time}");
            clip.AddEvent(new AnimationEvent(time, Text(Required(e, "name", at), $"{at}.name")));
        }

        private JsonElement Required(JsonElement obj, string name, string at) =>
            obj.TryGetProperty(name, out var v) ? v : throw Fail(at, $"missing \"{name}\"");

        /// <summary>
        /// Rejects members outside the list, so a misspelt optional one such as "lenght" fails
        /// instead of silently leaving the default.
        /// </summary>
        private void Members(JsonElement obj, string at, params string[] allowed)
        {
            foreach (var m in obj.EnumerateObject())
                if (Array.IndexOf(allowed, m.Name) < 0)
                    throw Fail($"{at}.{m.Name}", $"unknown member; expected one of {Quoted(allowed)}");
        }

        private void Expect(JsonElement e, JsonValueKind kind, string at, string what)
        {
            if (e.ValueKind != kind)
                throw Fail(at, $"expected {what}, found {Describe(e)}");
        }

        /// <summary>
        /// The finite check catches numbers beyond float's range: 1e40 can be read as infinity,
        /// which would otherwise reach the curve.
        /// </summary>
        private float Number(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f))
                throw Fail(at, $"expected a number, found {Describe(e)}");
            return f;
        }

        /// <summary>
        /// Only an empty string is refused, and only if allowEmpty is false; the curve path sets
        /// it, as an empty path means the player's own object.
        /// </summary>
        private string Text(JsonElement e, string at, bool allowEmpty = false)
        {
            if (e.ValueKind != JsonValueKind.String)
                throw Fail(at, $"expected a string, found {Describe(e)}");
            var s = e.GetString()!;
            if (!allowEmpty && s.Length == 0)
                throw Fail(at, "must not be empty");
            return s;
        }

        /// <summary>
        /// Returns the exception for the caller to throw, so it fits in throw expressions and the
        /// compiler knows that the path ends there.
        /// </summary>
        private AssetFormatException Fail(string at, string reason) => new(file, at, reason);

        /// <summary>
        /// Words the found value for errors. True and false take the last case and appear as
        /// written.
        /// </summary>
        private static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => $"the string \"{e.GetString()}\"",
            JsonValueKind.Number => $"the number {e.GetRawText()}",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.Null => "null",
            _ => e.GetRawText(),
        };

        private static string Quoted(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"\"{n}\""));
    }
}
