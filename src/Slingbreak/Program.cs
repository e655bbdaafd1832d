using Cubeload;
using Engine;
using Engine.Desktop;
using Game.Levels;
using Game.Scenes;
using Slingbreak.Scenes;

namespace Slingbreak;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return Run(cl);
    }

    public static int Run(CommandLine cl)
    {
        if (cl.ListScenes)
        {
            foreach (var scene in ComponentScenes.All()) Console.WriteLine(scene.Name);
            return 0;
        }
        if (cl.Scene is { } wanted && SceneBrowser.Find(ComponentScenes.All(), wanted) is null)
        {
            Console.Error.WriteLine($"error: {SceneBrowser.Unknown(ComponentScenes.All(), wanted)}");
            return 1;
        }
        Prejit.Start();
        if (cl.JobsInline is { } inline) JobScheduler.RunInline = inline;
        if ((cl.Bot || cl.Campaign) && Bot.Problem(cl) is { } botProblem)
        {
            Console.Error.WriteLine($"error: {botProblem}");
            return 2;
        }
        if (cl.Replay is not null && Replay.Problem(cl) is { } replayProblem)
        {
            Console.Error.WriteLine($"error: {replayProblem}");
            return 2;
        }
        // The bot and a replay play from a fresh install unless given a data folder; it goes with the run.
        string? scratch = null;
        // The component scenes too: their panels keep stars and cash like a level's, and must not touch the player's.
        bool componentScenes = cl.Scenes || cl.Scene is not null;
        if ((cl.Bot || cl.Replay is not null || componentScenes) && cl.DataDir is null)
            cl.DataDir = scratch = Directory.CreateTempSubdirectory(cl.Bot ? "slingbreak-bot-" : componentScenes ? "slingbreak-scenes-" : "slingbreak-replay-").FullName;
        if (cl.Replay is not null) cl.Level ??= 1;
        try
        {
            return RunIn(cl);
        }
        finally
        {
            DataFolder.Release();
            if (scratch is not null)
            {
                try { Directory.Delete(scratch, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private static int RunIn(CommandLine cl)
    {
        // Chosen once: a relative --data-dir is taken from the folder the game was started in.
        var noFolder = DataFolder.Locate(cl.DataDir);
        bool scripted = cl.Bot || cl.Replay is not null;
        if (!OpenLog(noFolder, scripted, out var fileLog)) return 1;
        using var _ = fileLog;
        try
        {
            IReadOnlyList<SceneBuilder> buildList;
            if (cl.View is { } model)
            {
                // Read before a window opens, so that a file that cannot be shown ends the run with its error.
                ModelViewer.Shown first;
                try
                {
                    first = ModelViewer.Load(model);
                }
                catch (Exception e)
                {
                    return ErrorLine.Report(fileLog, ReadError.Line(model, e), e);
                }
                buildList = [ModelViewer.Scene(Path.GetFullPath(model), first)];
            }
            else if (cl.Scenes)
            {
                buildList = SceneBrowser.BuildList(ComponentScenes.All(ComponentScenes.LevelNames()));
            }
            else if (cl.Scene is { } name)
            {
                buildList = SceneBrowser.Single(SceneBrowser.Find(ComponentScenes.All(ComponentScenes.LevelNames()), name)!);
            }
            else if (cl.Demo)
            {
                buildList = [Brickfall.Demo.DemoScene.Scene()];
            }
            else if (cl.DestructionLab)
            {
                buildList = [new SceneBuilder("Destruction lab", _ => Brickfall.Demo.DestructionLab.Build())];
            }
            else
            {
                try
                {
                    buildList = GameScenes.BuildList();
                }
                catch (Exception e)
                {
                    // A broken level list is the data's fault: say which file and what, and stop cleanly.
                    Console.Error.WriteLine($"error: the game's levels could not be read: {e.Message}");
                    return 1;
                }
            }
            bool singleScene = cl.View is not null || cl.Demo || cl.DestructionLab || cl.Scenes || cl.Scene is not null;
            int startScene = singleScene ? 0 : cl.Level ?? (cl.LevelsScreen ? 1 : 0);
            if (startScene >= buildList.Count)
            {
                Console.Error.WriteLine($"error: there is no level {startScene}: the game has levels 1 to {buildList.Count - 1}");
                return 2;
            }

            if (cl.Bot && cl.Headless) return Bot.Run(cl, buildList);
            // A replay runs headless unless it is asked for a picture of its last frame.
            if (cl.Replay is not null && cl.Screenshot is null) return Replay.Run(cl, buildList);

            DesktopPlatform? desktop = null;
            if (!cl.Headless)
            {
                try
                {
                    desktop = DesktopPlatform.Open(new DesktopOptions
                    {
                        Width = cl.WindowWidth,
                        Height = cl.WindowHeight,
                        ScreenshotPath = cl.Screenshot,
                        ScreenshotFrame = cl.Frames ?? 1,
                        RememberWindow = !cl.WindowGiven && cl.Screenshot is null && !singleScene,
                        TimePasses = cl.Profile,
                    });
                }
                catch (InvalidOperationException e)
                {
                    Log.Error($"The game window could not be opened: {e.Message}. Run with --headless to play without one.");
                    return 1;
                }
            }

            // A bot in a window plays as it does headless, drawn, for pictures of its shots.
            if (cl.Bot) return Bot.Run(cl, buildList, desktop?.Renderer);
            if (cl.Replay is not null) return Replay.Run(cl, buildList, desktop?.Renderer);

            var options = new GameHostOptions
            {
                BuildList = buildList,
                Seed = cl.Seed,
                FixedFrameSeconds = cl.Dt ?? (desktop is null ? 1f / 60f : null),
                Renderer = desktop?.Renderer ?? new HeadlessRenderer(),
                Input = desktop?.Input ?? new InputScript(),
                Audio = desktop?.Audio ?? new HeadlessAudioOutput(),
                Haptics = desktop?.Haptics ?? new HeadlessHaptics(),
            };
            using var host = new GameHost(options);
            host.Start(startScene);
            if (DataFolder.InUse) Notice.Show(InUseNotice);
            if (cl.LevelsScreen && !singleScene && startScene > 0) Game.Flow.GameManager.instance.uiManager.levelList?.Open();
            var profile = cl.Profile ? new FrameProfile { KeepAll = cl.FrameLog is not null } : null;
            // A run of N frames ends on a drawn frame, so that its picture shows the scene set up.
            while (!host.QuitRequested && (cl.Frames is not { } n || host.World.Clock.frameCount < n || !host.LastFrameDrawn))
            {
                host.Frame();
                profile?.Add(host.World.Clock.frameCount, host.LastFrameTimings);
            }
            host.Quit();
            if (profile is not null)
            {
                Log.Info(profile.Summary());
                if (!Bot.WriteFrameLog(cl, profile)) return 1;
            }
            return 0;
        }
        catch (Exception e)
        {
            return ErrorLine.Report(fileLog, ErrorLine.For(e), e);
        }
        finally
        {
            if (fileLog is not null)
            {
                Log.RemoveSink(fileLog);
                AppDomain.CurrentDomain.UnhandledException -= fileLog.OnUnhandled;
            }
        }
    }

    public const string LogFileName = "slingbreak.log";

    public const string InUseNotice = "Another copy of the game is using this data folder: this one plays without saving.";

    /// The data folder made ready and locked, and the log file opened in it (the last run's log
    /// moves aside under the lock). A folder that cannot be found or used is reported once and the
    /// game keeps everything in memory, logging to the console only; so is one that another copy
    /// of the game holds, except that a scripted run (the bot, a replay) then stops: false, after
    /// one line on the error stream. A log file that cannot be opened leaves the console as the only log.
    private static bool OpenLog(string? noFolder, bool scripted, out FileLogSink? sink)
    {
        sink = null;
        if (noFolder is not null)
        {
            Log.Warning($"The game has no data folder ({noFolder}); it runs with settings and progress in memory only, saves nothing, and logs to the console only.");
            return true;
        }
        if (!DataFolder.Prepare(out var problem))
        {
            if (DataFolder.InUse && scripted)
            {
                Console.Error.WriteLine($"error: the data folder {DataFolder.Path} is in use by another copy of the game; give this run its own with --data-dir DIR");
                return false;
            }
            Log.Warning(DataFolder.InUse
                ? $"The data folder {DataFolder.Path} is in use by another copy of the game; this one plays with what it holds, in memory only, saves nothing, and logs to the console only."
                : $"The data folder {DataFolder.Path} cannot be used ({problem}); the game runs with settings and progress in memory only, saves nothing, and logs to the console only.");
            return true;
        }
        sink = new FileLogSink(Path.Combine(DataFolder.Path, LogFileName));
        Log.AddSink(sink);
        AppDomain.CurrentDomain.UnhandledException += sink.OnUnhandled;
        return true;
    }
}
