namespace Layering.Tests;

/// Which projects each project may reference directly. Dependencies point downwards: the engine and
/// the .vox reader know nothing of the game, only Engine.Desktop and the programs know the window.
public static class LayerRules
{
    public static readonly IReadOnlyDictionary<string, string[]> Sources = new Dictionary<string, string[]>
    {
        ["Cubeload"] = [],
        ["Engine"] = [],
        ["Engine.Desktop"] = ["Engine"],
        ["Persistence"] = ["Engine"],
        ["Brickfall"] = ["Engine", "Cubeload"],
        ["Brickfall.Demo"] = ["Engine", "Brickfall", "Cubeload"],
        ["Game"] = ["Engine", "Brickfall", "Cubeload", "Persistence"],
        ["Slingbreak"] = ["Engine", "Engine.Desktop", "Game", "Brickfall", "Brickfall.Demo", "Cubeload", "Persistence"],
        ["VoxTool"] = ["Cubeload", "Brickfall", "Engine"],
        ["SoundGen"] = ["Engine", "Engine.Desktop"],
        ["SpriteGen"] = ["Engine", "Engine.Desktop"],
    };

    /// The projects that may see a project's internals besides the project itself.
    public static IEnumerable<string> InternalsFriends(string project) => [project + ".Tests", "Slingbreak.Benchmarks"];
}
