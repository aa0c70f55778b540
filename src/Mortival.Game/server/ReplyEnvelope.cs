using System.Globalization;
using System.Text.Json;

namespace Mortival.Game;

/// <summary>
/// Reading the game server's reply envelope {"error": bool, "data": ...}. A member whose value is JSON null
/// counts as missing. Pure functions; any thread.
/// </summary>
internal static class ReplyEnvelope
{
    public const string NotFoundData = "Not found data";

    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 64 };

    /// <summary>The parsed text, or null when it is not JSON.</summary>
    public static JsonDocument? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return JsonDocument.Parse(text, s_options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Parses a reply: the document (null when the text is not JSON, to be disposed by the caller), its "data",
    /// and err = null for a good reply, else the error text as <see cref="IsGood"/> gives it.
    /// </summary>
    public static JsonDocument? Open(string? text, out JsonElement data, out string? err)
    {
        var doc = Parse(text);
        if (doc == null)
        {
            data = default;
            err = NotFoundData;
        }
        else
        {
            err = IsGood(doc.RootElement, out data, out var bad) ? null : bad;
        }
        return doc;
    }

    /// <summary>
    /// Reads the text of <paramref name="member"/> into <paramref name="store"/>; when it is missing, stores
    /// <paramref name="fallback"/>, sets outErr to "{member} not found" and answers false.
    /// </summary>
    public static bool ReadMember(JsonElement data, string member, string fallback, Action<string> store, ref string outErr)
    {
        var text = GetText(data, member);
        store(text ?? fallback);
        if (text != null)
            return true;
        outErr = $"{member} not found";
        return false;
    }

    /// <summary>
    /// Whether the reply is good: the text of "error" is not "true" and "data" is present. When not, err is the
    /// text of "data", or <see cref="NotFoundData"/> when there is none (or it is empty, so an error never reads
    /// as no error).
    /// </summary>
    public static bool IsGood(JsonElement root, out JsonElement data, out string err)
    {
        var hasData = TryGet(root, "data", out data);
        var error = TryGet(root, "error", out var e) ? Text(e) : null;
        if (error != "true" && hasData)
        {
            err = "";
            return true;
        }
        var text = hasData ? Text(data) : null;
        err = string.IsNullOrEmpty(text) ? NotFoundData : text;
        return false;
    }

    /// <summary>Whether <paramref name="obj"/> is an object with a non-null member <paramref name="name"/>.</summary>
    public static bool TryGet(JsonElement obj, string name, out JsonElement value)
    {
        if (obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null)
            return true;
        value = default;
        return false;
    }

    /// <summary>The text of a value: a string as it is, true/false, a number as written, other JSON as its source.</summary>
    public static string Text(JsonElement value) =>
        value.ValueKind switch
        {
            JsonValueKind.String => value.GetString()!,
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Null or JsonValueKind.Undefined => "",
            _ => value.GetRawText(),
        };

    /// <summary>A member's text, or null when it is missing.</summary>
    public static string? GetText(JsonElement obj, string name) => TryGet(obj, name, out var v) ? Text(v) : null;

    /// <summary>A number, or a string that holds one.</summary>
    public static bool TryGetNumber(JsonElement value, out double number)
    {
        number = 0;
        return value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetDouble(out number),
            JsonValueKind.String => double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number),
            _ => false,
        };
    }

    /// <summary>
    /// A number (or a string that holds one) that a float can hold: a value beyond the float range is no amount,
    /// and an infinite balance could not even be stored.
    /// </summary>
    public static bool TryGetFloat(JsonElement value, out float number)
    {
        number = TryGetNumber(value, out var wide) ? (float)wide : float.NaN;
        return float.IsFinite(number);
    }

    /// <summary>
    /// A balance: a number (or a string that holds one) that is neither negative nor beyond the float range. No
    /// account holds less than nothing, so a reply that says so is a bad reply, not something to show.
    /// </summary>
    public static bool TryGetBalance(JsonElement value, out float balance) =>
        TryGetFloat(value, out balance) && balance >= 0;

    /// <summary>A boolean, or a string "true"/"false".</summary>
    public static bool TryGetBool(JsonElement value, out bool result)
    {
        result = false;
        switch (value.ValueKind)
        {
            case JsonValueKind.True:
                result = true;
                return true;
            case JsonValueKind.False:
                return true;
            case JsonValueKind.String:
                return bool.TryParse(value.GetString(), out result);
            default:
                return false;
        }
    }
}
