using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// The persistent key-value preference store: floats, integers and strings, kept in
/// "prefs.json" in the data folder. Changes are written at the end of the frame in which
/// they happen and on quit, always whole (see <see cref="AtomicFile"/>).
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static Dictionary<string, float>? _floats;
    private static Dictionary<string, int> _ints = new();
    private static Dictionary<string, string> _strings = new();
    private static string? _loadedFrom;
    private static bool _dirty;

    public static bool IsDirty => _dirty;

    /// Set when the file is there but may not be read: it is left as it is, and the values of
    /// this run stay in memory rather than being written over it.
    private static bool _leaveFile;
    private static bool _writeFailed;

    private static void EnsureLoaded()
    {
        var path = DataFolder.FilePath(FileName);
        if (_floats is not null && _loadedFrom == path) return;
        _floats = new();
        _ints = new();
        _strings = new();
        _dirty = false;
        _leaveFile = false;
        _writeFailed = false;
        _loadedFrom = path;
        if (!File.Exists(path)) return;
        if (!DataFolder.IsRegularFile(path))
        {
            _leaveFile = true;
            Log.Warning($"The preference file {path} is not a regular file; it is left as it is, and the game plays with default preferences and does not save them.");
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _leaveFile = true;
            Log.Warning($"The preference file {path} could not be read ({e.Message}); it is left as it is, and the game plays with default preferences and does not save them.");
            return;
        }
        JsonObject root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true }) as JsonObject
                ?? throw new JsonException("the top level is not an object");
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            string aside;
            try { aside = "it was kept as " + DataFolder.KeepAside(path); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = $"it could not be kept aside ({m.Message})"; }
            Log.Warning($"The preference file {path} could not be read ({e.Message}); {aside} and preferences start empty.");
            return;
        }
        Section(root, "floats", path, _floats, ReadFloat);
        Section(root, "ints", path, _ints, ReadInt);
        Section(root, "strings", path, _strings, ReadString);
    }

    private delegate bool Reader<T>(JsonNode? node, out T value, out string problem);

    /// Takes the keys of one section that hold a usable value; each other key is dropped alone,
    /// with a warning that names it.
    private static void Section<T>(JsonObject root, string name, string path, Dictionary<string, T> into, Reader<T> read)
    {
        if (!root.TryGetPropertyValue(name, out var node) || node is null) return;
        if (node is not JsonObject section)
        {
            _dirty = true;
            Log.Warning($"The preference file {path}: \"{name}\" is not an object; its values are dropped and the game uses their defaults.");
            return;
        }
        foreach (var (key, value) in section)
        {
            if (read(value, out var v, out var problem)) { into[key] = v; continue; }
            _dirty = true;
            Log.Warning($"The preference \"{key}\" in {path} is dropped: {problem}; the game uses its default.");
        }
    }

    private static bool ReadFloat(JsonNode? node, out float value, out string problem)
    {
        value = 0f;
        if (node is not JsonValue v || !v.TryGetValue(out JsonElement e) || e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d))
        {
            problem = $"{Shown(node)} is not a number";
            return false;
        }
        value = (float)d;
        problem = $"{Shown(node)} is not a finite number";
        return float.IsFinite(value);
    }

    private static bool ReadInt(JsonNode? node, out int value, out string problem)
    {
        value = 0;
        problem = $"{Shown(node)} is not a whole number from {int.MinValue} to {int.MaxValue}";
        return node is JsonValue v && v.TryGetValue(out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    private static bool ReadString(JsonNode? node, out string value, out string problem)
    {
        value = "";
        problem = $"{Shown(node)} is not a string";
        if (node is not JsonValue v || !v.TryGetValue(out JsonElement e) || e.ValueKind != JsonValueKind.String) return false;
        value = e.GetString()!;
        return true;
    }

    private static string Shown(JsonNode? node)
    {
        var text = node?.ToJsonString() ?? "null";
        return text.Length > 40 ? text[..40] + "…" : text;
    }

    /// Drops a stored value that its reader cannot use (out of its range), with one warning that
    /// names the key; the reader then uses its default.
    public static void Drop(string key, string problem)
    {
        EnsureLoaded();
        if (!(_floats!.Remove(key) | _ints.Remove(key) | _strings.Remove(key))) return;
        _dirty = true;
        Log.Warning($"The preference \"{key}\" is dropped: {problem}; the game uses its default.");
    }

    /// Forgets what is in memory, so the next access reads the file again (a new run, or a new data folder).
    public static void Reload()
    {
        _floats = null;
        _leaveFile = false;
        _loadedFrom = null;
        _dirty = false;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return _floats!.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void SetFloat(string key, float value)
    {
        EnsureLoaded();
        _ints.Remove(key); _strings.Remove(key);
        _floats![key] = value;
        _dirty = true;
    }

    public static void SetInt(string key, int value)
    {
        EnsureLoaded();
        _floats!.Remove(key); _strings.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public static void SetString(string key, string value)
    {
        EnsureLoaded();
        _floats!.Remove(key); _ints.Remove(key);
        _strings[key] = value;
        _dirty = true;
    }

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return _floats!.ContainsKey(key) || _ints.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        _dirty |= _floats!.Remove(key) | _ints.Remove(key) | _strings.Remove(key);
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        _floats!.Clear(); _ints.Clear(); _strings.Clear();
        _dirty = true;
    }

    /// Writes the store if it changed since the last write. A failed write is logged once, until a
    /// write succeeds again, and retried at the next change; the values in memory stay. Nothing is
    /// written when the data folder is in memory or the file was left alone.
    public static void Save()
    {
        if (!_dirty || _floats is null) return;
        if (_leaveFile || DataFolder.InMemory)
        {
            _dirty = false;
            return;
        }
        var root = new JsonObject
        {
            ["floats"] = Obj(_floats, v => JsonValue.Create(v)),
            ["ints"] = Obj(_ints, v => JsonValue.Create(v)),
            ["strings"] = Obj(_strings, v => JsonValue.Create(v)),
        };
        try
        {
            AtomicFile.WriteAllText(_loadedFrom!, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            _dirty = false;
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dirty = false;   // try again on the next change rather than every frame
            if (!_writeFailed) Log.Warning($"Preferences could not be written to {_loadedFrom}: {e.Message}; they stay in memory and are written again at the next change.");
            _writeFailed = true;
        }
    }

    private static JsonObject Obj<T>(Dictionary<string, T> d, Func<T, JsonNode?> make)
    {
        var o = new JsonObject();
        foreach (var (k, v) in d.OrderBy(p => p.Key, StringComparer.Ordinal)) o[k] = make(v);
        return o;
    }
}
