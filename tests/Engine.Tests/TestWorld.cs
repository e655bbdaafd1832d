using Engine;

namespace Engine.Tests;

/// A headless host around one scene that a test builds in code.
public static class TestWorld
{
    public static GameHost Run(Action build, InputScript? input = null, float frameSeconds = 1f / 60f)
    {
        var host = GameHost.Headless([new SceneBuilder("Test", _ => build())], input, seed: 1, frameSeconds: frameSeconds);
        return host.Start();
    }

    public static GameHost Run(params SceneBuilder[] scenes) =>
        GameHost.Headless(scenes, seed: 1).Start();
}

/// Records every lifecycle call it gets into a shared journal, by name.
public class Probe : Component
{
    public static readonly List<string> Journal = new();
    public string label = "";

    protected internal override void Awake() => Journal.Add($"{label}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{label}.OnEnable");
    protected internal override void Start() => Journal.Add($"{label}.Start");
    protected internal override void Update() => Journal.Add($"{label}.Update");
    protected internal override void LateUpdate() => Journal.Add($"{label}.LateUpdate");
    protected internal override void OnDisable() => Journal.Add($"{label}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{label}.OnDestroy");
}
