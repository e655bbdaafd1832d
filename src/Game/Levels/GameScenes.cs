using Engine;
using Game.Flow;

namespace Game.Levels;

/// The build list: the start scene, then one level scene per entry of the level list.
public static class GameScenes
{
    public static IReadOnlyList<SceneBuilder> BuildList()
    {
        var list = new List<SceneBuilder> { new("Splash", _ => BuildSplash()) };
        var files = LevelFiles.List();
        for (int i = 0; i < files.Count; i++)
        {
            string path = files[i];
            // Read at once, so that a bad file stops the game at start with its name, not mid-play.
            var level = LevelFiles.Load(path);
            list.Add(new SceneBuilder(level.name.Length > 0 ? level.name : $"Level {i + 1}", _ => LevelBuilder.Build(LevelFiles.Load(path), path)));
        }
        return list;
    }

    public static void BuildSplash() => new GameObject("Splash").AddComponent<Splash>();

    /// The managers every level scene holds, wired to each other, with the shared parts.
    public static GameManager BuildLevel() => LevelCommon.Build().game;
}
