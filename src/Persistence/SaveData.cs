namespace Persistence;

/// The one persisted record: the three switches and six progress counters, with the digest that
/// proves the counters were not edited outside the game. Members are in file order.
public sealed class SaveData
{
    private static SaveData? _Instance;

    public bool Music;
    public bool SFX;
    public bool Haptic;
    public int Level;
    public int LevelToUse;
    public int Coins;
    public int LevelNumberPref;
    public int LevelNumberAnalytics;
    public int GA_Level;
    public string HashOfSaveData;

    public SaveData()
    {
        Music = true;
        SFX = true;
        Haptic = true;
        Level = 1;
        LevelToUse = 1;
        Coins = 100;
        LevelNumberPref = 1;
        LevelNumberAnalytics = 1;
        GA_Level = 0;
        HashOfSaveData = "";
    }

    public SaveData(int level, int levelToUse, int coins, int ga_level, int levelNumberPref, int levelNumberAnalytics) : this()
    {
        Level = level;
        LevelToUse = levelToUse;
        Coins = coins;
        GA_Level = ga_level;
        LevelNumberPref = levelNumberPref;
        LevelNumberAnalytics = levelNumberAnalytics;
    }

    /// The single record, created and loaded from the save file on first use.
    public static SaveData Instance
    {
        get
        {
            if (_Instance is not null) return _Instance;
            // Stored first: loading reads the instance itself.
            _Instance = new SaveData();
            SaveSystem.LoadProgress();
            return _Instance;
        }
    }

    /// Replaces the single record by a fresh one with every default; this record is left as it is.
    public void Reset() => _Instance = new SaveData();

    /// A new record with defaults and the counters of the current single record (not of this one).
    public SaveData CreateSaveObject()
    {
        var current = Instance;
        return new SaveData(current.Level, current.LevelToUse, current.Coins, current.GA_Level, current.LevelNumberPref, current.LevelNumberAnalytics);
    }

    /// Forgets the single record, so the next access loads the file again (a new run, or a new data folder).
    public static void Unload()
    {
        _Instance = null;
        SaveSystem.Forget();
    }

    internal static bool IsLoaded => _Instance is not null;
}
