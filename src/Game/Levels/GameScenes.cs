using Engine;
using Game.Flow;
using Game.Presentation;
using Game.Slingshot;

namespace Game.Levels;

/// The build list: the start scene, then the level scenes.
public static class GameScenes
{
    public static IReadOnlyList<SceneBuilder> BuildList() =>
    [
        new SceneBuilder("Splash", _ => BuildSplash()),
        new SceneBuilder("Level 1", _ => BuildLevel()),
    ];

    public static void BuildSplash() => new GameObject("Splash").AddComponent<Splash>();

    /// The managers every level scene holds, wired to each other, with the shared parts.
    public static GameManager BuildLevel() => LevelCommon.Build().game;
}
