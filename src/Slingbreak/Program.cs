using Engine;
using Engine.Desktop;
using Game.Levels;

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
        DataFolder.Path = DataFolder.Resolve(cl.DataDir);
        Directory.CreateDirectory(DataFolder.Path);
        using var fileLog = new FileLogSink(Path.Combine(DataFolder.Path, "slingbreak.log"));
        Log.AddSink(fileLog);
        try
        {
            IReadOnlyList<SceneBuilder> buildList = GameScenes.BuildList();
            if (cl.View is { } model)
            {
                if (!File.Exists(model))
                {
                    Console.Error.WriteLine($"error: --view: there is no file \"{model}\"");
                    return 2;
                }
                buildList = [ModelViewer.Scene(Path.GetFullPath(model))];
            }
            int startScene = cl.View is null ? cl.Level ?? 0 : 0;
            if (startScene >= buildList.Count)
            {
                Console.Error.WriteLine($"error: there is no level {startScene}: the game has levels 1 to {buildList.Count - 1}");
                return 2;
            }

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
                    });
                }
                catch (InvalidOperationException e)
                {
                    Log.Error($"The game window could not be opened: {e.Message}. Run with --headless to play without one.");
                    return 1;
                }
            }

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
            while (!host.QuitRequested && (cl.Frames is not { } n || host.World.Clock.frameCount < n))
                host.Frame();
            host.Quit();
            return 0;
        }
        finally
        {
            Log.RemoveSink(fileLog);
        }
    }
}
