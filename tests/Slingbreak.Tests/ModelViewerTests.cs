/*
 * Feeds good and damaged .vox files to the model viewer, through the command line and through a
 * live GameHost. Damaged turns a case name into a path, mostly by way of VoxWriter and Write, and
 * RunCapturingErrors runs the program and returns its exit code with the lines it put on the error
 * stream. The reload test keeps one viewer alive while the file under it is broken and mended.
 */
using Cubeload;
using Engine;

namespace Slingbreak.Tests;

public sealed class ModelViewerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-view-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The first text picks a case in Damaged, the second must appear in the error line. A new name
    /// needs its own case there or the form "cut at N", otherwise Damaged throws.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "empty", "The file is empty" },
        { "cut short", "the 'MAIN' chunk at byte 8: the children size" },
        { "cut at 9", "the chunk at byte 8: a chunk's 4-byte id at byte 8 runs past the end" },
        { "cut at 47", "the 'MAIN' chunk at byte 8: the children size" },
        { "cut at 1100", "the 'MAIN' chunk at byte 8: the children size" },
        { "size 700", "Model 0 has the size 700 x 700 x 700" },
        { "negative size", "Model 0 has the size -2 x 2 x 2" },
        { "unknown chunk", "could not resolve 'ABCD'" },
        { "voxel outside its model", "voxel 0 of model 0 lies at 5/0/0, outside the model's size 2/2/2" },
        { "missing", "There is no such file." },
        { "folder", "It is a folder, not a .vox file." },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void View_of_a_file_that_cannot_be_shown_prints_one_error_line_and_exits_1(string damage, string expected)
    {
        var path = Damaged(damage);
        var (rc, errors) = RunCapturingErrors(["--view", path, "--headless", "--frames", "2", "--data-dir", _dir]);

        Assert.Equal(1, rc);
        // A voxel outside its model also gets the grid's warning, which is not an error line.
        var line = Assert.Single(errors, l => l.StartsWith("error:"));
        Assert.StartsWith($"error: {path}: ", line);
        Assert.Contains(expected, line);
        // The console must stay free of exception names and stack frames; those belong in the log,
        // which is checked next.
        Assert.DoesNotContain(errors, l => l.Contains("Exception") || l.Contains("   at "));
        // The log file keeps the whole story.
        var log = File.ReadAllText(Path.Combine(_dir, "slingbreak.log"));
        Assert.Contains(line, log);
        Assert.Contains("   at ", log);
    }

    [Fact]
    public void View_of_a_file_without_a_palette_shows_it()
    {
        // No AddPalette call: the viewer has to manage with colours of its own.
        var writer = new VoxWriter();
        writer.AddModel(2, 2, 2, [new RawVoxel(0, 0, 0, 1)]);
        var path = Write("plain.vox", writer.ToArray());
        var (rc, errors) = RunCapturingErrors(["--view", path, "--headless", "--frames", "2", "--data-dir", _dir]);
        Assert.Equal(0, rc);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_reload_that_fails_shows_the_error_and_keeps_the_last_good_model()
    {
        var path = Write("model.vox", Good(3));
        using var host = new GameHost(new GameHostOptions { BuildList = [ModelViewer.Scene(path)] }).Start();
        host.Frame();
        var viewer = EngineObject.FindObjectOfType<ModelViewer>()!;
        Assert.True(viewer.HasModel);
        // Good(3) holds one voxel: 6 faces of 4 vertices make 24.
        Assert.Contains("24 vertices", viewer.stats.text);

        using (Log.Capture())
        {
            // The first 40 bytes keep the start of the file but not all its chunks, so the load
            // fails partway.
            File.WriteAllBytes(path, Good(3)[..40]);
            viewer.Reload();
            host.Frame();
        }
        Assert.True(viewer.HasModel);
        // One child means that the failed reload neither removed the old model nor added a second.
        Assert.Equal(1, viewer.pivot.childCount);
        Assert.StartsWith("model.vox: the 'MAIN' chunk at byte 8: the children size", viewer.stats.text);
        Assert.Contains("the last good model stays on screen (R to try again)", viewer.stats.text);

        // Mended, the file shows again: two separate voxels now.
        File.WriteAllBytes(path, Good(3, new RawVoxel(2, 2, 2, 1)));
        viewer.Reload();
        host.Frame();
        Assert.Contains("48 vertices", viewer.stats.text);
    }

    /// <summary>
    /// Console.Error is shared by the process, so the old writer is put back even if Main throws.
    /// Empty lines are dropped, which lets a clean run give an empty array.
    /// </summary>
    private static (int Rc, string[] Errors) RunCapturingErrors(string[] args)
    {
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            int rc = Program.Main(args);
            return (rc, error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            Console.SetError(before);
        }
    }

    /// <summary>
    /// A complete file: a cube-shaped model with one voxel at the origin, a scene and a palette.
    /// Extra voxels must lie inside the given side, or the file is no longer good.
    /// </summary>
    private static byte[] Good(int side, params RawVoxel[] more)
    {
        var writer = new VoxWriter();
        writer.AddModel(side, side, side, [new RawVoxel(0, 0, 0, 1), .. more]);
        writer.AddScene(new ScenePlacement(0, "m"));
        writer.AddPalette(VoxWriter.SamplePalette());
        return writer.ToArray();
    }

    private string Damaged(string damage)
    {
        // These two cases write no .vox file, so they return before any bytes are made.
        switch (damage)
        {
            case "missing": return Path.Combine(_dir, "absent.vox");
            case "folder": return Directory.CreateDirectory(Path.Combine(_dir, "folder.vox")).FullName;
        }
        // The number after the seven characters of "cut at " is the count of bytes kept: "cut at
        // 47" keeps the first 47. It may not exceed the length of Good(2), or the slice throws.
        if (damage.StartsWith("cut at ")) return Write("cut.vox", Good(2)[..int.Parse(damage[7..])]);
        var writer = new VoxWriter();
        // Cases that return have their bytes ready; those that break only fill the writer and
        // share the write at the end.
        switch (damage)
        {
            case "empty": return Write("empty.vox", []);
            case "cut short": return Write("cut.vox", Good(2)[..30]);
            case "size 700": writer.AddModel(700, 700, 700, [new RawVoxel(0, 0, 0, 1)]); break;
            case "negative size": writer.AddModel(-2, 2, 2, [new RawVoxel(0, 0, 0, 1)]); break;
            case "unknown chunk": writer.AddModel(2, 2, 2, []); writer.AddChunk("ABCD", []); break;
            case "voxel outside its model": writer.AddModel(2, 2, 2, [new RawVoxel(5, 0, 0, 1)]); break;
            default: throw new ArgumentException(damage);
        }
        return Write(damage.Replace(' ', '-') + ".vox", writer.ToArray());
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
