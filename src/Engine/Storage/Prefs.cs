using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Engine;

/// The persistent key-value preference store: floats, integers and strings, kept in "prefs.json"
/// in the data folder. A change is written at most twice a second, by a worker thread, always whole
/// (see <see cref="AtomicFile"/>); <see cref="Save"/> writes at once (a clean quit, a level's end).
/// The file is read as a stream: a key or a value over 1 MB, a key or a section given twice, or a
/// value of the wrong kind is mended alone, with a warning that names it.
public static class Prefs
{
    public const string FileName = "prefs.json";

    /// The longest key or value the store takes from its file, in bytes of JSON.
    public const int LargestEntry = 1 << 20;

    /// The shortest time between the starts of two background writes.
    public static readonly TimeSpan WriteInterval = TimeSpan.FromSeconds(0.5);

    private const int WarningsShown = 20;

    private static Dictionary<string, float>? _floats;
    private static Dictionary<string, int> _ints = new();
    private static Dictionary<string, string> _strings = new();
    private static string? _loadedFrom;
    private static bool _dirty;

    /// What is on disk (or about to be): the writer's own copy of the store, with the sections it
    /// does not know. Only the write in flight touches it, so the main thread never waits on a copy.
    private static Stored _disk = new();
    /// Changes since the last write was handed to the writer, applied by it before it writes.
    private static List<Change> _pending = new();
    private static Task? _writing;
    private static long _lastWriteStart = long.MinValue / 2;

    public static bool IsDirty => _dirty;

    /// Set when the file is there but may not be read: it is left as it is, and the values of
    /// this run stay in memory rather than being written over it.
    private static bool _leaveFile;
    private static bool _writeFailed;
    private static int _warnings;

    private enum Op { Float, Int, String, Delete, Clear }

    private readonly record struct Change(Op op, string key, float f, int i, string? s);

    private sealed class Stored
    {
        public Dictionary<string, float> floats = new();
        public Dictionary<string, int> ints = new();
        public Dictionary<string, string> strings = new();
        /// Top-level members other than the three sections, as their JSON text, written back as read.
        public List<(string name, byte[] json)> others = new();
    }

    private static void EnsureLoaded()
    {
        var path = DataFolder.Located ? DataFolder.FilePath(FileName) : "";
        if (_floats is not null && _loadedFrom == path) return;
        WaitForWriter();
        _floats = new();
        _ints = new();
        _strings = new();
        _disk = new Stored();
        _pending = new();
        _dirty = false;
        _leaveFile = false;
        _writeFailed = false;
        _warnings = 0;
        _loadedFrom = path;
        if (path.Length == 0 || !File.Exists(path)) return;
        if (DataFolder.IsDanglingLink(path))
        {
            // Nothing is lost by writing: the first save puts a file in place of the link.
            Log.Warning($"The preference file {path} is a link to {LinkTarget(path)}, which does not exist; the game starts with default preferences and saves them in place of the link.");
            return;
        }
        if (!DataFolder.IsRegularFile(path))
        {
            _leaveFile = true;
            Log.Warning($"The preference file {path} is not a regular file; it is left as it is, and the game plays with default preferences and does not save them.");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _leaveFile = true;
            Log.Warning($"The preference file {path} could not be read ({e.Message}); it is left as it is, and the game plays with default preferences and does not save them.");
            return;
        }
        bool mended;
        try
        {
            mended = Parse(bytes, path);
        }
        catch (JsonException e)
        {
            _floats.Clear(); _ints.Clear(); _strings.Clear();
            _disk = new Stored();
            _dirty = false;
            string aside;
            if (DataFolder.InMemory) aside = "it is left as it is";
            else
            {
                try { aside = "it was kept as " + DataFolder.KeepAside(path); }
                catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = $"it could not be kept aside ({m.Message})"; }
            }
            Log.Warning($"The preference file {path} could not be read ({e.Message}); {aside} and preferences start empty.");
            return;
        }
        if (_warnings > WarningsShown)
            Log.Warning($"The preference file {path}: {_warnings - WarningsShown} more preferences were mended in the same way.");
        _disk.floats = new(_floats);
        _disk.ints = new(_ints);
        _disk.strings = new(_strings);
        if (mended && !DataFolder.InMemory)
        {
            try { Log.Warning($"The preference file {path} was mended; the file as it was is kept as {DataFolder.KeepCopy(path)}."); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The preference file {path} was mended; a copy of it as it was could not be kept ({m.Message}).");
            }
        }
    }

    private static string LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget ?? "nothing"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "a file that cannot be found"; }
    }

    private static void Warn(string message)
    {
        if (++_warnings <= WarningsShown) Log.Warning(message);
    }

    /// Reads the file's sections into the store. Returns whether something had to be mended that calls
    /// for a copy of the file as it was (an entry over the size limit, a key or section given twice).
    /// Throws <see cref="JsonException"/> when the text is not JSON with an object at the top.
    private static bool Parse(ReadOnlySpan<byte> bytes, string path)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the top level is not an object");
        bool mended = false;
        var seen = new HashSet<string>();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int nameBytes = reader.ValueSpan.Length;
            bool nameTooLong = nameBytes > LargestEntry;
            string name = nameTooLong ? "" : reader.GetString()!;
            reader.Read();
            int start = (int)reader.TokenStartIndex;
            if (nameTooLong)
            {
                reader.Skip();
                mended = true;
                _dirty = true;
                Warn($"The preference file {path} has a section whose name is {nameBytes:N0} bytes long, over the 1 MB a name may hold; it is dropped.");
                continue;
            }
            bool known = name is "floats" or "ints" or "strings";
            if (!seen.Add(name))
            {
                mended = true;
                _dirty = true;
                Warn($"The preference file {path} has \"{Cut(name)}\" more than once; the last one is kept.");
                if (name == "floats") _floats!.Clear();
                else if (name == "ints") _ints.Clear();
                else if (name == "strings") _strings.Clear();
                else _disk.others.RemoveAll(o => o.name == name);
            }
            if (!known)
            {
                reader.Skip();
                _disk.others.Add((name, bytes[start..(int)reader.BytesConsumed].ToArray()));
                continue;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                _dirty = true;
                Warn($"The preference file {path}: \"{name}\" is not an object; its values are dropped and the game uses their defaults.");
                continue;
            }
            mended |= Section(ref reader, bytes, name, path);
        }
        // Anything after the top-level object is refused by the reader here.
        while (reader.Read()) { }
        return mended;
    }

    /// One section's keys; each key that cannot be used is dropped alone, with a warning that names it.
    private static bool Section(ref Utf8JsonReader reader, ReadOnlySpan<byte> bytes, string section, string path)
    {
        bool mended = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int keyBytes = reader.ValueSpan.Length;
            string? key = keyBytes > LargestEntry ? null : reader.GetString()!;
            string keyStart = key ?? Encoding.UTF8.GetString(reader.ValueSpan[..Math.Min(keyBytes, 160)]);
            reader.Read();
            int start = (int)reader.TokenStartIndex;
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            var raw = bytes[start..(int)reader.BytesConsumed];
            if (key is null)
            {
                mended = _dirty = true;
                Warn($"A preference in {path} is dropped: its name, starting \"{Cut(keyStart)}\", is {keyBytes:N0} bytes long, over the 1 MB a name may hold; the game uses its default.");
                continue;
            }
            if (raw.Length > LargestEntry)
            {
                mended = _dirty = true;
                Warn($"The preference \"{Cut(key)}\" in {path} is dropped: its value is {raw.Length:N0} bytes long, over the 1 MB a value may hold; the game uses its default.");
                continue;
            }
            // The section's own values are the only ones in its table so far: a key found there is a repeat.
            if (section switch { "floats" => _floats!.Remove(key), "ints" => _ints.Remove(key), _ => _strings.Remove(key) })
            {
                mended = _dirty = true;
                Warn($"The preference \"{Cut(key)}\" in {path} is given more than once; the last value is kept.");
            }
            string problem;
            switch (section)
            {
                case "floats" when reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out double d):
                    if (float.IsFinite((float)d)) { _floats![key] = (float)d; continue; }
                    problem = $"{Shown(raw)} is not a finite number";
                    break;
                case "floats":
                    problem = $"{Shown(raw)} is not a number";
                    break;
                case "ints" when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i):
                    _ints[key] = i;
                    continue;
                case "ints":
                    problem = $"{Shown(raw)} is not a whole number from {int.MinValue} to {int.MaxValue}";
                    break;
                case "strings" when reader.TokenType == JsonTokenType.String:
                    _strings[key] = reader.GetString()!;
                    continue;
                default:
                    problem = $"{Shown(raw)} is not a string";
                    break;
            }
            _dirty = true;
            Warn($"The preference \"{Cut(key)}\" in {path} is dropped: {problem}; the game uses its default.");
        }
        return mended;
    }

    private static string Cut(string text) => text.Length > 80 ? text[..80] + "…" : text;

    private static string Shown(ReadOnlySpan<byte> raw)
    {
        var text = Encoding.UTF8.GetString(raw[..Math.Min(raw.Length, 160)]);
        return text.Length > 40 || raw.Length > 160 ? text[..Math.Min(40, text.Length)] + "…" : text;
    }

    /// Drops a stored value that its reader cannot use (out of its range), with one warning that
    /// names the key; the reader then uses its default.
    public static void Drop(string key, string problem)
    {
        EnsureLoaded();
        if (!(_floats!.Remove(key) | _ints.Remove(key) | _strings.Remove(key))) return;
        Changed(new Change(Op.Delete, key, 0f, 0, null));
        Log.Warning($"The preference \"{Cut(key)}\" is dropped: {problem}; the game uses its default.");
    }

    /// Forgets what is in memory, so the next access reads the file again (a new run, or a new data
    /// folder). What is not yet written goes to the file it was read from first, unless its folder is gone.
    public static void Reload()
    {
        if (_dirty && _loadedFrom is { Length: > 0 } from && Directory.Exists(Path.GetDirectoryName(from))) Save();
        WaitForWriter();
        _floats = null;
        _leaveFile = false;
        _loadedFrom = null;
        _dirty = false;
        _pending = new();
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
        // The same value again (set every frame by some callers) changes nothing and writes nothing.
        if (_floats!.TryGetValue(key, out var current) && current.Equals(value)) return;
        _ints.Remove(key); _strings.Remove(key);
        _floats![key] = value;
        Changed(new Change(Op.Float, key, value, 0, null));
    }

    public static void SetInt(string key, int value)
    {
        EnsureLoaded();
        // The same value again (set every frame by some callers) changes nothing and writes nothing.
        if (_ints.TryGetValue(key, out var current) && current.Equals(value)) return;
        _floats!.Remove(key); _strings.Remove(key);
        _ints[key] = value;
        Changed(new Change(Op.Int, key, 0f, value, null));
    }

    public static void SetString(string key, string value)
    {
        EnsureLoaded();
        // The same value again (set every frame by some callers) changes nothing and writes nothing.
        if (_strings.TryGetValue(key, out var current) && current.Equals(value)) return;
        _floats!.Remove(key); _ints.Remove(key);
        _strings[key] = value;
        Changed(new Change(Op.String, key, 0f, 0, value));
    }

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return _floats!.ContainsKey(key) || _ints.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (_floats!.Remove(key) | _ints.Remove(key) | _strings.Remove(key)) Changed(new Change(Op.Delete, key, 0f, 0, null));
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        _floats!.Clear(); _ints.Clear(); _strings.Clear();
        _pending.Clear();
        Changed(new Change(Op.Clear, "", 0f, 0, null));
    }

    private static void Changed(in Change change)
    {
        _pending.Add(change);
        _dirty = true;
    }

    /// Called once a frame: starts a background write when something changed, none is in flight
    /// and the last one started at least <see cref="WriteInterval"/> ago (or <see cref="SaveSoon"/>
    /// asked for one). Costs the frame next to nothing.
    public static void SaveWhenDue()
    {
        if (!_dirty || _floats is null) return;
        if (_writing is { IsCompleted: false }) return;
        if (!_urgent && Stopwatch.GetElapsedTime(_lastWriteStart) < WriteInterval) return;
        StartWrite();
    }

    /// Starts a background write now, whatever the interval, or, when one is in flight, as soon as
    /// it ends: a level's end goes to disk at once, and the frame does not wait for it.
    public static void SaveSoon()
    {
        if (!_dirty || _floats is null) return;
        if (_writing is { IsCompleted: false }) _urgent = true;
        else StartWrite();
    }

    private static bool _urgent;

    /// Writes the store now if it changed since the last write, and returns when it is on disk. A
    /// failed write is logged once, until a write succeeds again, and retried at the next change; the
    /// values in memory stay. Nothing is written when the data folder is in memory or the file was left alone.
    public static void Save()
    {
        WaitForWriter();
        if (!_dirty || _floats is null) return;
        StartWrite();
        WaitForWriter();
    }

    /// Everything changed so far on disk before it returns (the same as <see cref="Save"/>).
    public static void Flush() => Save();

    private static void StartWrite()
    {
        _urgent = false;
        var changes = _pending;
        _pending = new();
        _dirty = false;
        _lastWriteStart = Stopwatch.GetTimestamp();
        if (_leaveFile || DataFolder.InMemory) return;
        var path = _loadedFrom!;
        var disk = _disk;
        _writing = Task.Run(() => Write(path, disk, changes));
    }

    private static void WaitForWriter()
    {
        var writing = _writing;
        _writing = null;
        try
        {
            writing?.Wait();
        }
        catch (AggregateException e)
        {
            // A fault of the writer other than the file's (those it reports itself) must not stop
            // the game at its next save or at quit: the values stay in memory.
            Log.Error($"Preferences could not be written to {_loadedFrom}: {e.InnerException?.Message ?? e.Message}; they stay in memory and are written again at the next change.");
        }
    }

    // On the writer thread: bring its copy up to date, then write it.
    private static void Write(string path, Stored disk, List<Change> changes)
    {
        foreach (var c in changes)
        {
            switch (c.op)
            {
                case Op.Float: disk.ints.Remove(c.key); disk.strings.Remove(c.key); disk.floats[c.key] = c.f; break;
                case Op.Int: disk.floats.Remove(c.key); disk.strings.Remove(c.key); disk.ints[c.key] = c.i; break;
                case Op.String: disk.floats.Remove(c.key); disk.ints.Remove(c.key); disk.strings[c.key] = c.s!; break;
                case Op.Delete: disk.floats.Remove(c.key); disk.ints.Remove(c.key); disk.strings.Remove(c.key); break;
                case Op.Clear: disk.floats.Clear(); disk.ints.Clear(); disk.strings.Clear(); break;
            }
        }
        try
        {
            AtomicFile.Write(path, stream =>
            {
                using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, SkipValidation = true });
                json.WriteStartObject();
                json.WritePropertyName("floats");
                WriteSection(json, disk.floats, (w, v) => w.WriteNumberValue(float.IsFinite(v) ? v : 0f));
                json.WritePropertyName("ints");
                WriteSection(json, disk.ints, (w, v) => w.WriteNumberValue(v));
                json.WritePropertyName("strings");
                WriteSection(json, disk.strings, (w, v) => w.WriteStringValue(v));
                foreach (var (name, raw) in disk.others)
                {
                    json.WritePropertyName(name);
                    json.WriteRawValue(raw, skipInputValidation: true);
                }
                json.WriteEndObject();
            });
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            if (!_writeFailed) Log.Warning($"Preferences could not be written to {path}: {e.Message}; they stay in memory and are written again at the next change.");
            _writeFailed = true;
        }
    }

    private static void WriteSection<T>(Utf8JsonWriter json, Dictionary<string, T> values, Action<Utf8JsonWriter, T> write)
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        json.WriteStartObject();
        foreach (var key in keys)
        {
            json.WritePropertyName(key);
            write(json, values[key]);
        }
        json.WriteEndObject();
    }
}
