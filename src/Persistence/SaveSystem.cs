using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

namespace Persistence;

/// Keeps the save record in "SavedGame.json" in the data folder, with a SHA-256 digest of its counters.
/// A file whose counters were edited is kept as "SavedGame.json.tampered" (then ".tampered.1", …) with
/// a warning, and progress starts again with the file's switches kept; a file that cannot be read as
/// the record is kept aside as "SavedGame.json.corrupt" (then ".corrupt.1", …) and replaced by
/// defaults. A file the game may not read, or one that is not a regular file, is left as it is: the
/// game plays with defaults and does not write over it. Every write is whole and atomic.
public static class SaveSystem
{
    /// Set for the run when the file is there but may not be read.
    private static bool _leaveFile;
    private static bool _writeFailed;

    /// A new run or a new data folder: the file is looked at afresh.
    internal static void Forget() => (_leaveFile, _writeFailed) = (false, false);

    public const string FileName = "SavedGame.json";

    /// The one writer for saving and for verifying: the digest is taken over this exact text.
    internal static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        NewLine = "\n",
    };

    public static string GetSavePath() => Path.Combine(DataFolder.Path, FileName);

    public static string SaveObjectAsJSON() => JsonSerializer.Serialize(SaveData.Instance.CreateSaveObject(), Json);

    public static string HashGenerator(string SaveContent)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(SaveContent), digest);
        var sb = new StringBuilder(64);
        foreach (byte b in digest) sb.Append(b.ToString("x2"));
        return sb.ToString();
    }

    /// Recomputes the digest and writes the file. When the folder cannot be written, one warning
    /// is logged and the game goes on with the record in memory; the next save tries again.
    public static void SaveProgress()
    {
        var record = SaveData.Instance;
        record.HashOfSaveData = HashGenerator(SaveObjectAsJSON());
        if (_leaveFile || DataFolder.InMemory) return;
        var text = JsonSerializer.Serialize(record, Json);
        try
        {
            AtomicFile.WriteAllText(GetSavePath(), text);
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed) Log.Warning($"The save file {GetSavePath()} could not be written ({e.Message}); progress stays in memory and is saved again at the next change.");
            _writeFailed = true;
        }
    }

    /// Loads the file into the record and verifies it; a missing, edited or unreadable file ends with
    /// a freshly written default record.
    public static void LoadProgress()
    {
        var path = GetSavePath();
        if (!DataFolder.Located)
        {
            // No folder at all: the record lives in memory for the run.
        }
        else if (DataFolder.IsDanglingLink(path))
        {
            // Nothing is there to lose: the first save puts a file in place of the link.
            Log.Warning($"The save file {path} is a link to {new FileInfo(path).LinkTarget}, which does not exist; the game starts with default settings and saves in place of the link.");
        }
        else if (File.Exists(path))
        {
            string text;
            try
            {
                // A FIFO or a device would block or feed the reader forever: it is not opened.
                if (!DataFolder.IsRegularFile(path)) throw new IOException("it is not a regular file");
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing is replaced: the file may be fine, only out of reach for now.
                _leaveFile = true;
                Log.Warning($"The save file {path} could not be read ({e.Message}); the game starts with default settings and leaves the file as it is.");
                return;
            }
            var record = SaveData.Instance;
            if (!TryOverwrite(record, text, out var problem))
            {
                KeepAside(path, problem);
                record.Reset();
                DeleteProgress();
            }
            else if (string.Equals(HashGenerator(SaveObjectAsJSON()), record.HashOfSaveData, StringComparison.Ordinal))
            {
                return;
            }
            else
            {
                // The digest covers the counters only: the switches the player set stay as they were.
                var (music, sfx, haptic) = (record.Music, record.SFX, record.Haptic);
                KeepTampered(path);
                record.Reset();
                var fresh = SaveData.Instance;
                (fresh.Music, fresh.SFX, fresh.Haptic) = (music, sfx, haptic);
                DeleteProgress();
            }
        }
        SaveProgress();
    }

    public static void DeleteProgress()
    {
        var path = GetSavePath();
        if (_leaveFile || DataFolder.InMemory) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The save file {path} could not be deleted ({e.Message}).");
        }
    }

    /// Sets the record's members that the text holds; members it lacks keep their values.
    private static bool TryOverwrite(SaveData record, string text, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a JSON object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case nameof(SaveData.Music): record.Music = p.Value.GetBoolean(); break;
                    case nameof(SaveData.SFX): record.SFX = p.Value.GetBoolean(); break;
                    case nameof(SaveData.Haptic): record.Haptic = p.Value.GetBoolean(); break;
                    case nameof(SaveData.Level): record.Level = p.Value.GetInt32(); break;
                    case nameof(SaveData.LevelToUse): record.LevelToUse = p.Value.GetInt32(); break;
                    case nameof(SaveData.Coins): record.Coins = p.Value.GetInt32(); break;
                    case nameof(SaveData.LevelNumberPref): record.LevelNumberPref = p.Value.GetInt32(); break;
                    case nameof(SaveData.LevelNumberAnalytics): record.LevelNumberAnalytics = p.Value.GetInt32(); break;
                    case nameof(SaveData.GA_Level): record.GA_Level = p.Value.GetInt32(); break;
                    case nameof(SaveData.HashOfSaveData): record.HashOfSaveData = p.Value.GetString() ?? ""; break;
                }
            }
            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static void KeepTampered(string path)
    {
        const string what = "does not match its digest (its progress was edited outside the game)";
        if (DataFolder.InMemory)
        {
            Log.Warning($"The save file {path} {what}; this run starts progress again in memory and leaves the file as it is.");
            return;
        }
        try
        {
            var aside = DataFolder.KeepAside(path, "tampered");
            Log.Warning($"The save file {path} {what}; it was kept as {aside}, progress starts again, and the music, sound and vibration switches are kept.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The save file {path} {what} and could not be kept aside ({e.Message}); progress starts again, and the music, sound and vibration switches are kept.");
        }
    }

    private static void KeepAside(string path, string problem)
    {
        if (DataFolder.InMemory)
        {
            Log.Warning($"The save file {path} could not be read as a save ({problem}); this run starts from default settings in memory and leaves the file as it is.");
            return;
        }
        try
        {
            var aside = DataFolder.KeepAside(path);
            Log.Warning($"The save file {path} could not be read as a save ({problem}); it was kept as {aside} and the game starts from default settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The save file {path} could not be read as a save ({problem}) and could not be kept aside ({e.Message}); the game starts from default settings.");
        }
    }
}
