using Engine;
using Game.Flow;
using Game.Levels;
using Persistence;

namespace Game.Tests;

/// A fresh install in a temporary data folder and a game of a start scene and level scenes made of
/// the common level parts. The parts of the scene loaded last are in <see cref="Parts"/>.
public sealed class TestLevel : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-level-").FullName;

    public GameHost Host { get; }

    /// The scripted pointer and keys of the game.
    public InputScript Input { get; }
    public LevelParts Parts { get; private set; } = null!;

    public GameManager Game => Parts.game;
    public UiManager Ui => Parts.ui;

    /// <paramref name="levels"/> level scenes after the start scene; <paramref name="setup"/> runs inside
    /// each level's builder, before anything wakes. The game opens at <paramref name="startAt"/>.
    public TestLevel(int levels = 1, Action<LevelParts>? setup = null, int startAt = 1, InputScript? input = null,
        float frameSeconds = 1f / 60f, Action? beforeStart = null)
    {
        DataFolder.Path = _dir;
        Prefs.Reload();
        SaveData.Unload();
        beforeStart?.Invoke();
        Prefs.Save();
        var list = new List<SceneBuilder> { new("Splash", _ => GameScenes.BuildSplash()) };
        for (int i = 1; i <= levels; i++)
            list.Add(new SceneBuilder($"Level {i}", _ =>
            {
                Parts = LevelCommon.Build();
                setup?.Invoke(Parts);
            }));
        Input = input ?? new InputScript();
        Host = GameHost.Headless(list, Input, frameSeconds: frameSeconds, dataFolder: _dir).Start(startAt);
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void Seconds(float s) => Host.RunSeconds(s);

    /// Takes the state machine along the allowed path to <paramref name="state"/>.
    public void Reach(GameState state)
    {
        var path = state switch
        {
            GameState.Idle => [],
            GameState.Running => new[] { GameState.Running },
            GameState.FinalMomentum => [GameState.Running, GameState.FinalMomentum],
            GameState.Win => [GameState.Running, GameState.FinalMomentum, GameState.Win],
            _ => [GameState.Running, GameState.Fail],
        };
        foreach (var s in path) Game.ChangeGameState(s);
    }

    /// The centre of a user-interface element in screen pixels.
    public static Vector2 ScreenCentre(Component element) => element.GetComponent<RectTransform>()!.ScreenRect().center;

    public void Dispose()
    {
        Host.Dispose();
        SaveData.Unload();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}
