using Engine;
using Game.Flow;

namespace Game.Levels.Bot;

/// One level scene of a run, as it stood at its end: the level played, whether it was won, the
/// cars launched, the stars earned (0 unless won), the destroyed share and the player's cash.
public sealed record LevelEntry(int level, bool won, int shots, int stars, float destroyed, float cash)
{
    /// Fragments paid for in this scene.
    public int rewardedFragments { get; init; }
}

/// Keeps one entry per level scene load of a run, in order: "Next", "Retry", "Restart" and a
/// choice in the level list each open a new one, also for the same level. It reads the scene after
/// each frame and changes nothing of the play.
public sealed class LevelLog
{
    private readonly List<LevelEntry> _entries = [];
    private LevelScene? _scene;

    /// The scenes seen so far; the last one is the scene being played.
    public IReadOnlyList<LevelEntry> Entries => _entries;

    /// The scene being played, or null before the first level scene has opened.
    public LevelEntry? Current => _entries.Count == 0 ? null : _entries[^1];

    /// Fragments paid for over the whole run.
    public int RewardedFragments => _entries.Sum(e => e.rewardedFragments);

    /// Looks at the level scene once a frame has run: a scene built since the last look starts a
    /// new entry; the current one takes the scene's counters.
    public void Observe()
    {
        if (LevelBuilder.Current is not { } scene || GameManager.instance is not { } gm || !gm) return;
        // The manager of the scene built last: between a load and its first frame the old one may still answer.
        if (gm != scene.parts.game) return;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _entries.Add(Read(scene, gm));
            return;
        }
        _entries[^1] = Read(scene, gm);
    }

    private static LevelEntry Read(LevelScene scene, GameManager gm)
    {
        var ui = gm.uiManager;
        bool won = gm.currentGameState == GameState.Win;
        float destroyed = scene.building is { } b && b ? b.destructionPercentage : 0f;
        return new LevelEntry(UiManager.PlayedLevel, won, scene.parts.slingshot.launches, won ? ui.starsEarned : 0, destroyed, ui.PlayerCash)
        {
            rewardedFragments = ui.fragmentsPaid,
        };
    }
}
