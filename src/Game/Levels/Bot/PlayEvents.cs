using Engine;
using Game.Flow;
using Game.Upgrades;
using Persistence;

namespace Game.Levels.Bot;

/// One thing that happened in a level, on the frame it was seen: a launch (with its pull share and
/// force), a hit, a panel shown, the settings opened or closed, the game paused or resumed, a purchase.
public sealed record PlayEvent(int frame, string kind, IReadOnlyDictionary<string, object>? details = null);

/// Watches a level scene after each frame and notes what changed since the frame before. It only
/// reads the scene, so watching changes nothing of the play.
public sealed class PlayEvents
{
    private readonly List<PlayEvent> _events = [];
    private int _launches, _hits;
    private bool _start, _win, _fail, _settings, _paused;
    private int[] _levels = [];
    private LevelScene? _scene;

    public IReadOnlyList<PlayEvent> Events => _events;

    /// Looks at the scene once the frame <paramref name="frame"/> has run.
    public void Observe(int frame)
    {
        if (LevelBuilder.Current is not { } scene || GameManager.instance is not { } gm || !gm || gm != scene.parts.game) return;
        var ui = gm.uiManager;
        var sling = scene.parts.slingshot;
        var upgrades = UpgradesManager.instance.upgrades;
        bool settings = GameSettings.Instance is { } gs && gs && gs.Toggle;
        bool paused = PauseMenu.IsPaused;
        if (!ReferenceEquals(scene, _scene))
        {
            // What a scene shows as it opens is its layout, not an event; its counters start afresh.
            // The settings panel and the pause survive the load and keep being watched.
            bool first = _scene is null;
            _scene = scene;
            (_launches, _hits) = (sling.launches, sling.car.hits);
            (_start, _win, _fail) = (ui.startPanel.activeSelf, ui.winPanel.activeSelf, ui.failPanel.activeSelf);
            if (first) (_settings, _paused) = (settings, paused);
            _levels = upgrades.Select(u => u.NextUpgrade).ToArray();
            if (first) return;
        }

        if (sling.launches != _launches)
        {
            _launches = sling.launches;
            Add(frame, "launch", new() { ["pull"] = Round(sling.lastLaunchPull), ["force"] = Round(sling.lastLaunchForce) });
        }
        if (sling.car.hits != _hits)
        {
            _hits = sling.car.hits;
            Add(frame, "hit");
        }
        Shown(frame, "startPanel", ui.startPanel.activeSelf, ref _start);
        Shown(frame, "winPanel", ui.winPanel.activeSelf, ref _win);
        Shown(frame, "failPanel", ui.failPanel.activeSelf, ref _fail);
        if (settings != _settings)
        {
            _settings = settings;
            Add(frame, settings ? "settingsOpened" : "settingsClosed");
        }
        if (paused != _paused)
        {
            _paused = paused;
            Add(frame, paused ? "paused" : "resumed");
        }
        for (int i = 0; i < upgrades.Count && i < _levels.Length; i++)
        {
            int level = upgrades[i].NextUpgrade;
            if (level == _levels[i]) continue;
            // The level the card shows from now on: "Level N" counts from 1, and at the top the top level's number.
            if (level > _levels[i]) Add(frame, "purchase", new() { ["upgrade"] = upgrades[i].name, ["level"] = level + 1 });
            _levels[i] = level;
        }
    }

    private void Shown(int frame, string kind, bool now, ref bool before)
    {
        if (now && !before) Add(frame, kind);
        before = now;
    }

    private void Add(int frame, string kind, Dictionary<string, object>? details = null) => _events.Add(new PlayEvent(frame, kind, details));

    private static double Round(float v) => Math.Round(v, 4);
}
