/*
 * Calls Program.Main in the test process with real command lines and judges the exit code, the
 * captured log messages and the files left in _dir. Exit code 0 stands for a completed run and 2
 * for arguments that cannot be used, be they malformed or naming a level that does not exist.
 * Malformed ones are also given to CommandLine.Parse directly, to check the message of the
 * exception it throws.
 */
using Engine;

namespace Slingbreak.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_headless_run_loads_the_start_scene_then_level_one_and_exits_zero()
    {
        using var log = Log.Capture();
        int rc = Program.Main(["--headless", "--frames", "120", "--data-dir", _dir, "--seed", "3"]);
        Assert.Equal(0, rc);
        // The messages keep their order, so the start scene must come first, and the count of two
        // rules out a reload within the 120 frames.
        var loads = log.Infos.Where(m => m.StartsWith("Loaded scene")).ToArray();
        Assert.Equal(2, loads.Length);
        Assert.StartsWith("Loaded scene 0", loads[0]);
        Assert.StartsWith("Loaded scene 1", loads[1]);
        Assert.Contains("Loaded scene 1", File.ReadAllText(Path.Combine(_dir, "slingbreak.log")));
    }

    [Fact]
    public void A_profiled_run_ends_with_its_frame_times_and_its_five_slowest_frames_leaving_out_the_loads()
    {
        using var log = Log.Capture();
        // The logs folder does not exist yet, so the run has to create it.
        var frames = Path.Combine(_dir, "logs", "frames.csv");
        Assert.Equal(0, Program.Main(["--headless", "--frames", "120", "--data-dir", _dir, "--profile", "--frame-log", frames]));
        // The summary is one log message of several lines. Of 120 frames two are left out, which
        // gives 118, and the header makes 119 lines in the file.
        var lines = log.Infos.Single(m => m.StartsWith("Frames timed")).Split('\n');
        // The frame log has a header and a line for each of the same 118 frames.
        Assert.Equal(119, File.ReadAllLines(frames).Length);
        // Scene 0's first frame, which loads level 1 at its end, and level 1's first are not timed.
        Assert.StartsWith("Frames timed 118: median ", lines[0]);
        Assert.Equal(5, lines.Skip(1).Count(l => l.StartsWith("  frame ") && l.Contains("physics") && l.Contains("shadow")));
    }

    [Theory]
    [InlineData("--frames", "many", "--frames needs a whole number")]
    [InlineData("--dt", "0", "--dt needs a frame time")]
    [InlineData("--window", "12x", "--window needs WIDTHxHEIGHT")]
    [InlineData("--window", "269x960", "from 270x360")]   // below what the window code opens
    [InlineData("--window", "540x359", "from 270x360")]
    [InlineData("--bogus", null, "unknown option \"--bogus\"")]
    [InlineData("--seed", null, "--seed needs a value")]
    [InlineData("--jobs", "threads", "--jobs needs inline or workers, not \"threads\"")]
    [InlineData("--jobs", "workers", "--jobs is for headless runs (add --headless)")]
    [InlineData("--frame-log", "f.csv", "--frame-log writes the frames of a timed run: add --bot, --replay or --profile")]   // else nothing would be written
    [InlineData("--data-dir", "--headless", "--data-dir needs a value, not the option \"--headless\"")]   // the folder was forgotten
    public void Bad_arguments_are_refused_with_a_message_that_names_them(string option, string? value, string message)
    {
        // A null value puts the option last on the command line with nothing after it.
        var args = value is null ? new[] { option } : [option, value];
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(args));
        // The smallest size allowed must pass, as the refused 269x960 and 540x359 each miss it by
        // one pixel.
        if (option == "--window") Assert.NotNull(CommandLine.Parse(["--window", "270x360"]));
        Assert.Contains(message, e.Message);
        // The same arguments that make Parse throw must come out of Main as an exit code, not as
        // an exception.
        Assert.Equal(2, Program.Main(args));
    }

    [Fact]
    public void Level_starts_past_the_start_scene_and_a_missing_level_is_an_error()
    {
        using var log = Log.Capture();
        Assert.Equal(0, Program.Main(["--headless", "--frames", "3", "--data-dir", _dir, "--level", "1"]));
        var loads = log.Infos.Where(m => m.StartsWith("Loaded")).ToArray();
        Assert.Single(loads);
        // The bracket after the number keeps scenes 10 to 12 from matching.
        Assert.StartsWith("Loaded scene 1 (", loads[0]);
        // 99 is a well-formed number, so the run is refused for the missing level and not for its
        // syntax.
        Assert.Equal(2, Program.Main(["--headless", "--frames", "3", "--data-dir", _dir, "--level", "99"]));
    }
}
