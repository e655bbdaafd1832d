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

    private static void EnsureLoaded()
    {
        var path = DataFolder.FilePath(FileName);
        if (_floats is not null && _loadedFrom == path) return;
        _floats = new();
        _ints = new();
        _strings = new();
        _dirty = false;
        _loadedFrom = path;
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            if (root["floats"] is JsonObject f) foreach (var (k, v) in f) _floats[k] = v!.GetValue<float>();
            if (root["ints"] is JsonObject i) foreach (var (k, v) in i) _ints[k] = v!.GetValue<int>();
            if (root["strings"] is JsonObject s) foreach (var (k, v) in s) _strings[k] = v!.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            _floats.Clear(); _ints.Clear(); _strings.Clear();
            var aside = path + ".corrupt";
            try { File.Move(path, aside, overwrite: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            Log.Warning($"Preference file {path} could not be read ({e.Message}); it was kept as {aside} and preferences start empty.");
        }
    }

    /// Forgets what is in memory, so the next access reads the file again (a new run, or a new data folder).
    public static void Reload()
    {
        _floats = null;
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

    /// Writes the store if it changed since the last write. A failed write is logged once per
    /// failure and retried at the next change; the values in memory stay.
    public static void Save()
    {
        if (!_dirty || _floats is null) return;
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dirty = false;   // try again on the next change rather than every frame
            Log.Warning($"Preferences could not be written to {_loadedFrom}: {e.Message}");
        }
    }

    private static JsonObject Obj<T>(Dictionary<string, T> d, Func<T, JsonNode?> make)
    {
        var o = new JsonObject();
        foreach (var (k, v) in d.OrderBy(p => p.Key, StringComparer.Ordinal)) o[k] = make(v);
        return o;
    }
}
