/*
 * Writes the demo buildings into a temporary folder and requires each to equal, byte for byte, its
 * namesake in assets/models/demo.
 */
namespace VoxTool.Tests;

public sealed class GenerateDemoTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("voxtool-demo-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Found from this source file's compile-time path, so the working directory doesn't matter.
    /// </summary>
    private static string Assets([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "assets", "models", "demo"));

    // After changing a drawing, write the shipped files again with `voxtool generate demo --out assets/models/demo`.
    [Fact]
    public void The_demo_buildings_it_writes_are_the_files_the_demo_ships()
    {
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(["generate", "demo", "--out", _folder], output, new StringWriter()));
        var written = Directory.GetFiles(_folder, "*.vox").Select(p => Path.GetFileName(p)).Order().ToArray();
        // The loop below visits only what was written, so this exact list is what catches a
        // missing or extra building.
        Assert.Equal(["crates.vox", "house.vox", "tower.vox", "wall.vox"], written);
        foreach (var name in written)
            Assert.Equal(File.ReadAllBytes(Path.Combine(Assets(), name)), File.ReadAllBytes(Path.Combine(_folder, name)));
    }
}
