namespace Layering.Tests;

public sealed class LayeringTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("layering-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_tree_keeps_to_its_layers()
    {
        var tree = new SourceTree(SourceTree.FindRoot(AppContext.BaseDirectory));
        // The check must have found the projects it judges, or it passes by seeing nothing.
        Assert.Contains("Engine.Desktop", tree.ProjectNames);
        Assert.Contains("VoxTool", tree.ProjectNames);
        Assert.Contains("Game.Tests", tree.ProjectNames);
        var found = tree.Violations();
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    // A small tree that keeps to the rules: Game over Engine, Cubeload on its own, Engine's tests.
    private void WriteSoundTree()
    {
        Write("Slingbreak.sln", "");
        Write("src/Engine/Engine.csproj", Csproj());
        Write("src/Engine/Scene.cs", "namespace Engine;\npublic class Scene { }\n");
        Write("src/Engine/AssemblyInfo.cs", "using System.Runtime.CompilerServices;\n[assembly: InternalsVisibleTo(\"Engine.Tests\")]\n");
        Write("src/Cubeload/Cubeload.csproj", Csproj());
        Write("src/Cubeload/VoxFile.cs", "namespace Cubeload;\npublic class VoxFile { }\n");
        Write("src/Game/Game.csproj", Csproj("../Engine/Engine.csproj"));
        Write("src/Game/Level.cs", "using Engine;\n\nnamespace Game.Levels;\n\npublic class Level { Scene s = new(); }\n");
        Write("tests/Engine.Tests/Engine.Tests.csproj", Csproj("../../src/Engine/Engine.csproj"));
    }

    public static TheoryData<string, string, string?> Plants() => new()
    {
        // A reference the layers forbid, from a source project and from a test project.
        { "src/Cubeload/Cubeload.csproj", Csproj("../Engine/Engine.csproj"), "src/Cubeload/Cubeload.csproj: Cubeload references Engine" },
        { "tests/Engine.Tests/Engine.Tests.csproj", Csproj("../../src/Engine/Engine.csproj", "../../src/Game/Game.csproj"), "Engine.Tests references Game" },
        // Internals shown to another project, in code or in the project file.
        { "src/Engine/AssemblyInfo.cs", "[assembly: System.Runtime.CompilerServices.InternalsVisibleTo(\"Game\")]", "src/Engine/AssemblyInfo.cs: Engine shows its internals to Game" },
        { "src/Engine/Engine.csproj", "<Project><ItemGroup><InternalsVisibleTo Include=\"Game\" /></ItemGroup></Project>", "Engine shows its internals to Game" },
        // Another project's namespace without a reference: by a using, an alias, or a qualified name.
        { "src/Game/Load.cs", "using Cubeload;\nnamespace Game;\n", "src/Game/Load.cs: uses Cubeload of Cubeload, which Game does not reference" },
        { "src/Game/Load.cs", "using VoxFile = Cubeload.VoxFile;\nnamespace Game;\n", "src/Game/Load.cs: uses Cubeload" },
        { "src/Game/Load.cs", "namespace Game;\nclass Load { object f = new Cubeload.VoxFile(); }\n", "src/Game/Load.cs: names Cubeload" },
        // A project that the rules do not know.
        { "src/Extra/Extra.csproj", Csproj(), "the project Extra has no layer rule" },
        // Files compiled in from another project's folder.
        { "src/Cubeload/Cubeload.csproj", "<Project><ItemGroup><Compile Include=\"../Engine/Scene.cs\" /></ItemGroup></Project>", "src/Cubeload/Cubeload.csproj: compiles src/Engine/Scene.cs of Engine" },
        // What reads like a namespace only in text, and what the rules allow, is no fault.
        { "src/Game/Load.cs", "namespace Game;\n// Cubeload.VoxFile is read elsewhere\nclass Load { string s = \"Cubeload.VoxFile\"; }\n", null },
        { "src/Game/Load.cs", "using Engine;\nusing System.Text;\nnamespace Game;\nclass Load { Engine.Scene s = new(); }\n", null },
        { "src/Game/Game.csproj", Csproj("../Engine/Engine.csproj", "../Cubeload/Cubeload.csproj"), null },
    };

    [Theory]
    [MemberData(nameof(Plants))]
    public void A_planted_break_of_the_layers_is_named(string file, string text, string? expected)
    {
        WriteSoundTree();
        Assert.Empty(new SourceTree(_root).Violations());

        Write(file, text);
        var found = new SourceTree(_root).Violations();
        if (expected is null) Assert.Empty(found);
        else Assert.Contains(found, v => v.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Build_output_is_not_judged()
    {
        WriteSoundTree();
        Write("src/Game/obj/Debug/Game.GlobalUsings.g.cs", "global using Cubeload;\n");
        Write("src/Game/bin/Old/Old.csproj", Csproj("../../../Cubeload/Cubeload.csproj"));
        Assert.Empty(new SourceTree(_root).Violations());
    }

    private static string Csproj(params string[] references) =>
        "<Project Sdk=\"Microsoft.NET.Sdk\">\n  <ItemGroup>\n"
        + string.Concat(references.Select(r => $"    <ProjectReference Include=\"{r}\" />\n"))
        + "  </ItemGroup>\n</Project>\n";

    private void Write(string rel, string text)
    {
        string path = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
