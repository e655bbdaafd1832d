namespace Engine;

/// A loaded scene: its place in the build list and its name.
public readonly record struct Scene(int buildIndex, string name)
{
    public bool IsValid => name is not null;
}

/// One entry of the build list: a name and the code that fills the scene with its objects.
public sealed record SceneBuilder(string Name, Action<int> Build);

/// The scene list and the pending load of a world.
public sealed class SceneManagerState
{
    private readonly World _world;
    private int? _pending;

    internal SceneManagerState(World world) => _world = world;

    public List<SceneBuilder> BuildList { get; } = new();

    public Scene ActiveScene { get; private set; } = new(-1, "");

    public event Action<Scene>? SceneLoaded;

    public void RequestLoad(int index)
    {
        if ((uint)index >= (uint)BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index,
                $"cannot load scene {index}: the build list has {BuildList.Count} scene{(BuildList.Count == 1 ? "" : "s")} (indices 0 to {BuildList.Count - 1})");
        _pending = index;
    }

    public bool HasPendingLoad => _pending is not null;

    /// Scenes loaded so far in this world.
    public int LoadCount { get; private set; }

    /// Carries out a requested load; called by the frame loop between frames.
    internal bool ProcessPendingLoad()
    {
        if (_pending is not { } index) return false;
        _pending = null;
        LoadNow(index);
        return true;
    }

    /// Replaces the loaded scene: everything but persistent objects is destroyed, then the builder
    /// runs, and the new objects wake once all of them exist.
    internal void LoadNow(int index)
    {
        if ((uint)index >= (uint)BuildList.Count) RequestLoad(index);  // throws with the message
        _world.UnloadSceneObjects();
        var builder = BuildList[index];
        ActiveScene = new Scene(index, builder.Name);
        LoadCount++;
        using (_world.DeferAwake()) builder.Build(index);
        Log.Info($"Loaded scene {index} ({builder.Name})");
        SceneLoaded?.Invoke(ActiveScene);
    }
}

/// Scene loading by build index. A load happens between frames.
public static class SceneManager
{
    private static SceneManagerState S => World.Current.Scenes;

    public static int sceneCountInBuildSettings => S.BuildList.Count;

    /// Asks for the scene at <paramref name="buildIndex"/> to replace the loaded one at the end of this frame.
    public static void LoadScene(int buildIndex) => S.RequestLoad(buildIndex);

    public static Scene GetActiveScene() => S.ActiveScene;
}
