using Engine;

namespace Game.Flow;

/// The player's record per level, kept in the preference store beside the cash and the level
/// counters: the best stars of each level won and the furthest level won, which opens the levels
/// of the level list. Levels are numbered by their build index (1 for the first level scene).
public static class LevelProgress
{
    public const string StarsKeyPrefix = "LevelStars_";
    public const string FurthestWonKey = "LevelFurthestWon";

    public static string StarsKey(int level) => StarsKeyPrefix + level;

    /// The stars a win earns in <paramref name="shots"/> shots: within limits[0] three, within
    /// limits[1] two, else one.
    public static int StarsFor(int shots, IReadOnlyList<int> limits)
    {
        if (shots <= limits[0]) return 3;
        if (shots <= limits[1]) return 2;
        return 1;
    }

    /// The best stars won on the level, 0 while it has not been won.
    public static int BestStars(int level) => Math.Clamp(Prefs.GetInt(StarsKey(level), 0), 0, 3);

    /// The highest level number won so far, 0 before the first win. A record from before the
    /// level list counts its wins instead: levels were then played in order, so a player with
    /// n wins had reached level n + 1.
    public static int FurthestWon(int levelCount)
    {
        int won = Prefs.HasKey(FurthestWonKey)
            ? Prefs.GetInt(FurthestWonKey, 0)
            : Prefs.GetInt(UiManager.LevelNumberAnalyticsKey, 1) - 1;
        return Math.Clamp(won, 0, levelCount);
    }

    /// Levels up to the one after the furthest won can be played.
    public static bool IsOpen(int level, int levelCount) => level >= 1 && level <= levelCount && level <= FurthestWon(levelCount) + 1;

    /// Keeps a win of <paramref name="stars"/> on <paramref name="level"/>: the best stars never go
    /// down, nor does the furthest level won. Returns the level's best stars.
    public static int RecordWin(int level, int stars, int levelCount)
    {
        int best = Math.Max(BestStars(level), Math.Clamp(stars, 1, 3));
        Prefs.SetInt(StarsKey(level), best);
        int furthest = Math.Max(FurthestWon(levelCount), Math.Min(level, levelCount));
        Prefs.SetInt(FurthestWonKey, furthest);
        return best;
    }
}
