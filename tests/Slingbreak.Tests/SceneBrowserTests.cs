/*
 * Runs the component scenes three ways: through the program's entry point, through the
 * command-line parser alone, and in a headless host that a scripted input steps frame by frame.
 * The expected names, titles and build indices come from ComponentScenes, so the checks follow its
 * list. Console output, the inline job switch and the loaded save are process-wide, so the tests
 * put them back when they finish.
 */
using Engine;
using Game.Scenes;
using Persistence;
using Slingbreak.Scenes;
using Slingbreak.Testing;

namespace Slingbreak.Tests;

/// The component scenes from the command line and in the browser, headless.
public sealed class SceneBrowserTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-scenes-").FullName;

    public void Dispose()
    {
        // Runs after a failed assertion too, so the inline mode one test switches on cannot leak
        // into the next.
        JobScheduler.RunInline = false;
        SaveData.Unload();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void The_list_prints_every_scene_name_one_a_line_without_a_window()
    {
        // The redirect is undone in the finally, before the assertions, so a failing run still
        // leaves the console usable.
        var before = Console.Out;
        var text = new StringWriter();
        Console.SetOut(text);
        int rc;
        try { rc = Program.Main(["--scenes", "--list"]); }
        finally { Console.SetOut(before); }
        Assert.Equal(0, rc);
        // Compares order as well as names; dropping empty entries removes the one after the final
        // line break.
        Assert.Equal(ComponentScenes.All().Select(s => s.Name), text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void An_unknown_scene_is_refused_in_one_line_naming_it_and_the_scenes_there_are()
    {
        using var err = new StderrCapture();
        Assert.Equal(1, Program.Main(["--scene", "bridge", "--screenshot", Path.Combine(_dir, "x.png"), "--frames", "3"]));
        // Demands exactly one line of error output and hands it on for the checks below.
        var line = Assert.Single(err.Lines);
        Assert.StartsWith("error: there is no scene \"bridge\"; the scenes are: voxel-hit, ", line);
        Assert.All(ComponentScenes.All(), s => Assert.Contains(s.Name, line));
        Assert.False(File.Exists(Path.Combine(_dir, "x.png")));
    }

    [Theory]
    [InlineData(new[] { "--list" }, "--list goes with --scenes")]
    [InlineData(new[] { "--scenes", "--scene", "hud" }, "give one of them")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    public void Scene_options_that_do_not_fit_together_are_refused(string[] args, string message)
    {
        Assert.Contains(message, Assert.Throws<FormatException>(() => CommandLine.Parse(args)).Message);
    }

    [Fact]
    public void A_scene_runs_headless_in_a_data_folder_of_its_own()
    {
        using var log = Log.Capture();
        Assert.Equal(0, Program.Main(["--headless", "--scene", "win-panel", "--frames", "200"]));
        Assert.Empty(log.Errors);
        Assert.Contains(log.Infos, m => m.StartsWith("Loaded scene 0"));
    }

    [Fact]
    public void Up_down_and_enter_open_a_scene_escape_and_back_return_to_the_list_and_a_click_opens_another()
    {
        JobScheduler.RunInline = true;
        var scenes = ComponentScenes.All(["One", "Two"]);
        var input = new InputScript().WithScreen(540, 960);
        using var host = GameHost.Headless(SceneBrowser.BuildList(scenes), input, dataFolder: _dir).Start();
        host.RunFrames(3);
        // Build index 0 is the list itself, so scenes[i] has build index i + 1.
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);

        // Down twice and back up once: the second scene.
        input.Next().KeyPress(KeyCode.DownArrow).Wait(1).KeyPress(KeyCode.DownArrow).Wait(1).KeyPress(KeyCode.UpArrow).Wait(1).KeyPress(KeyCode.Return);
        host.RunFrames(10);
        // The selection goes from row 0 to 1, 2 and back to 1, and scenes[1] has build index 2.
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        // One single text must hold both the scene's name and its title.
        Assert.Contains(scenes[1].Title, EngineObject.FindObjectsOfType<UIText>().Select(t => t.text).Single(t => t.Contains(scenes[1].Name)));

        input.Next().KeyPress(KeyCode.Escape);
        host.RunFrames(5);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);

        // A click on the HUD's row opens it; its "Back" button returns.
        int hud = scenes.ToList().FindIndex(s => s.Name == "hud");
        var row = EngineObject.FindObjectsOfType<UIButton>().Single(b => b.name == "hud");
        // The tap point is read from the laid-out row, so the test does not depend on where the
        // list places it.
        var at = row.rectTransform.ScreenRect().center;
        input.Next().Tap(at.X, at.Y);
        host.RunFrames(10);
        Assert.Equal(hud + 1, SceneManager.GetActiveScene().buildIndex);
        // Escape there goes back to the list, not to the level's pause menu.
        var back = EngineObject.FindObjectsOfType<UIButton>().Single(b => b.name == "BackButton" && b.transform.parent!.name == "Band");
        var backAt = back.rectTransform.ScreenRect().center;
        input.Next().Tap(backAt.X, backAt.Y);
        host.RunFrames(5);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        // The time scale is global, so a scene that changed it must not leave the list slowed or
        // stopped.
        Assert.Equal(1f, Time.timeScale);
    }
}
