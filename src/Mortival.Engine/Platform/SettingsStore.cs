/*
 * Holds settings in one dictionary whose boxed values carry their own kind: int, float or string.
 * The constructor fills it from the file once; after that, getters and setters touch only memory,
 * and changes reach the disk only through Save. Save splits the entries by kind into three JSON
 * sections, and Load uses the section name to give each value its kind back.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mortival.Engine;

/// <summary>
/// The key-value settings store: ints, floats and strings under string keys, kept in memory and written as one
/// JSON file by <see cref="Save"/> (atomically). Each key holds one kind; reading it as another kind gives the
/// default. A missing or unreadable file starts the store empty. Main thread only.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public SettingsStore(string filePath, ILogSink? log = null)
    {
        FilePath = filePath;
        Load(log ?? NullLogSink.Instance);
    }

    public string FilePath { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The type test converts nothing: after SetInt("a", 3), GetFloat("a") returns its default, 0.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    /// <summary>
    /// Replaces whatever the key held, so setting an int over a string also changes the key's kind.
    /// </summary>
    public void SetInt(string key, int value) => _values[key] = value;

    public void SetFloat(string key, float value) => _values[key] = value;

    /// <summary>
    /// Null throws before the assignment, so the key keeps its earlier value.
    /// </summary>
    public void SetString(string key, string value) => _values[key] = value ?? throw new ArgumentNullException(nameof(value));

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    /// <summary>Writes every key to the file at once: {"ints": {...}, "floats": {...}, "strings": {...}}.</summary>
    public void Save()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        // Ordinal key order gives the same settings the same text, whatever order they were set
        // in.
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (v)
            {
                case int i: ints[k] = i; break;
                case float f: floats[k] = f; break;
                case string s: strings[k] = s; break;
            }
        }
        var root = new JsonObject { ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
        AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private void Load(ILogSink log)
    {
        if (!File.Exists(FilePath))
            return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(FilePath)) is not JsonObject root)
                throw new JsonException("the top level is not an object");
            foreach (var (k, v) in Section(root, "ints"))
                _values[k] = v!.GetValue<int>();
            foreach (var (k, v) in Section(root, "floats"))
                _values[k] = v!.GetValue<float>();
            // Sections load in turn, so a key present in several ends with the last kind read:
            // string over float over int.
            foreach (var (k, v) in Section(root, "strings"))
                _values[k] = v!.GetValue<string>();
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException
                                       or UnauthorizedAccessException or NullReferenceException)
        {
            // One bad entry, such as a JSON null, rejects the whole file, so values already read
            // are dropped too.
            _values.Clear();
            log.Write(LogLevel.Warning, $"Settings file {FilePath} is unreadable ({ex.Message}); starting with empty settings.");
        }
    }

    /// <summary>
    /// A missing or null section counts as empty; any other non-object throws, which Load turns
    /// into an empty store.
    /// </summary>
    private static JsonObject Section(JsonObject root, string name) =>
        root[name] switch
        {
            null => new JsonObject(),
            JsonObject o => o,
            _ => throw new JsonException($"\"{name}\" is not an object"),
        };

    public override string ToString() => $"SettingsStore({_values.Count} keys, {FilePath})";
}
