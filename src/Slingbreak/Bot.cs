using System.Globalization;
using System.Text.Json;
using Engine;
using Game.Levels.Bot;

namespace Slingbreak;

/// `--headless --level N --bot [--seed S] [--max-shots K] --report FILE`: plays one level by
/// scripted input and writes what happened as one JSON object. With `--campaign` in place of
/// `--level N` it plays every level from the first in order, as a player would.
public static class Bot
{
    public const int DefaultMaxShots = 12;

    /// How long a scripted run waits at most for the game's code to be compiled before it plays.
    public static readonly TimeSpan PrejitLimit = TimeSpan.FromSeconds(10);

    /// Checks the options that only the bot needs; null when they are complete, else the problem.
    public static string? Problem(CommandLine cl) =>
        !cl.Headless && cl.Screenshot is null ? "--bot runs without a window (add --headless) or with one for a --screenshot"
        : cl.Campaign && cl.Level is not null ? "--campaign plays every level from the first: leave out --level"
        : cl.Campaign && cl.MaxShots is not null ? "--campaign plays each level with its own shots: leave out --max-shots"
        : cl.Campaign && !cl.Bot ? "--campaign is played by the bot: add --bot"
        : cl.Level is null && !cl.Campaign ? "--bot needs the level to play: add --level N (or --campaign for all of them)"
        : string.IsNullOrEmpty(cl.Report) ? "--bot needs --report FILE for its result"
        : null;

    public static int Run(CommandLine cl, IReadOnlyList<SceneBuilder> buildList, IRenderer? renderer = null)
    {
        int level = cl.Level ?? 1;
        // A bot run must repeat exactly for its seed: jobs finish in the frame that starts them,
        // unless it is asked to run them on the workers as the window game does.
        JobScheduler.RunInline = cl.JobsInline ?? true;
        var input = new InputScript();
        // In a window the scripted pointer works in the window's pixels.
        if (renderer is not null) input.WithScreen(cl.WindowWidth, cl.WindowHeight);
        using var host = Host(cl, buildList, input, renderer);
        host.Start(level);
        // Played as a player would, once the game's code is compiled (see Prejit.Wait).
        Prejit.Wait(PrejitLimit);
        // One level is played with the bot's limit as its allowance, so that what a fresh install
        // needs is measured; a campaign plays every level with the shots its file allows.
        int limit = cl.MaxShots ?? DefaultMaxShots;
        var bot = cl.Campaign ? LevelBot.Campaign(host, input) : new LevelBot(host, input, level, limit) { Allowance = limit };
        bot.Profile.KeepAll = cl.FrameLog is not null;
        var report = cl.Frames is { } frames ? bot.Run(frames, pictureAtLast: renderer is not null) : cl.Campaign ? bot.Run(LevelBot.CampaignFrames) : bot.Run();
        // A picture is taken at the frame asked for, also when the bot finished before it.
        if (renderer is not null && cl.Frames is { } last)
            while ((host.World.Clock.frameCount < last || !host.LastFrameDrawn) && !host.QuitRequested) host.Frame();
        host.Quit();
        Log.Info(bot.Profile.Summary());

        string json = JsonSerializer.Serialize(report, new JsonSerializerOptions { IncludeFields = true });
        // The report first: a frame log that cannot be written does not lose the result.
        if (!WriteReport(cl.Report!, json) | !WriteFrameLog(cl, bot.Profile)) return 1;
        if (cl.Campaign)
            foreach (var e in report.levels)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"level {e.level}: {(e.won ? $"won ({e.stars} star{(e.stars == 1 ? "" : "s")})" : "lost")} in {e.shots} shots, destroyed {e.destroyed:P1}, cash {e.cash:F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {report.level}: {(report.won ? $"won ({report.stars} star{(report.stars == 1 ? "" : "s")})" : "not won")} in {report.shots} shots, destroyed {report.destroyed:P1}, worst frame {report.maxFrameMs:F1} ms, median {report.medianFrameMs:F2} ms{(report.meshMatchesGrid ? "" : "; a mesh does not match its grid")}"));
        return 0;
    }

    /// The game of a scripted run: its seed, a fixed frame time, the script's input, and the run's
    /// own data folder.
    public static GameHost Host(CommandLine cl, IReadOnlyList<SceneBuilder> buildList, InputScript input, IRenderer? renderer) => new(new GameHostOptions
    {
        BuildList = buildList,
        Seed = cl.Seed,
        FixedFrameSeconds = cl.Dt ?? 1f / 60f,
        Input = input,
        Renderer = renderer ?? new HeadlessRenderer(),
        // Preferences come from the run's own data folder, not from an earlier run in this process.
        DataFolder = DataFolder.Path,
    });

    /// Writes every timed frame to the --frame-log file when one is asked for; false, with the
    /// reason on the error stream, when it cannot.
    public static bool WriteFrameLog(CommandLine cl, FrameProfile profile)
    {
        if (cl.FrameLog is null) return true;
        var log = new StringWriter(CultureInfo.InvariantCulture);
        profile.WriteLog(log);
        return WriteReport(cl.FrameLog, log.ToString().TrimEnd('\n'), "--frame-log");
    }

    /// Writes a run's report, making its folder; false, with the reason on the error stream, when it cannot.
    public static bool WriteReport(string path, string json, string option = "--report")
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, json + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"error: {option}: the result cannot be written to \"{path}\" ({e.Message})");
            return false;
        }
    }
}
