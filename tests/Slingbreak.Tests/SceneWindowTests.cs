using Game.Scenes;
using Slingbreak.Testing;

namespace Slingbreak.Tests;

/// Every component scene drawn in a real window (Xvfb in CI) and written as a picture that shows
/// more than a blank screen. With SLINGBREAK_PICTURES set to a folder, the pictures go there too.
public sealed class SceneWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-scene-shots-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [WindowFact]
    public void Every_scene_and_the_list_draw_a_picture_that_is_not_blank()
    {
        var folder = Environment.GetEnvironmentVariable("SLINGBREAK_PICTURES");
        var runs = ComponentScenes.All().Select(s => (s.Name, new[] { "--scene", s.Name })).Append(("scene-list", ["--scenes"]));
        var blank = new List<string>();
        foreach (var (name, args) in runs)
        {
            var png = Path.Combine(_dir, name + ".png");
            Assert.Equal(0, Program.Main([.. args, "--screenshot", png, "--frames", "90"]));
            Assert.True(File.Exists(png), name);
            int colours = Pictures.DistinctColours(png);
            if (colours <= 20) blank.Add($"{name} ({colours} colours)");
            if (folder is { Length: > 0 })
            {
                Directory.CreateDirectory(folder);
                File.Copy(png, Path.Combine(folder, name + ".png"), true);
            }
        }
        Assert.Empty(blank);
    }
}
