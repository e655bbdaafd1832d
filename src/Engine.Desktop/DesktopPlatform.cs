using Engine;
using Raylib_cs;

namespace Engine.Desktop;

public sealed class DesktopOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Slingbreak";

    /// With a path, the back buffer of frame <see cref="ScreenshotFrame"/> is written there as PNG.
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrame { get; init; }

    /// Open at the size and place of the last run, and remember changes.
    public bool RememberWindow { get; init; } = true;

    /// Smooth edges with 4× multisampling where the GPU offers it.
    public bool Antialiasing { get; init; } = true;

    /// Waits for the display's refresh between frames.
    public bool VSync { get; init; } = true;

    /// Waits for the GPU at the end of each render pass, so that each pass's time is its own and
    /// not paid where the frame is presented; slows the frame, for profiling only.
    public bool TimePasses { get; init; }

    /// Reads soft shadows texel by texel even where the GPU gathers texels four at a time; the
    /// picture is the same.
    internal bool ShadowTaps { get; init; }
}

/// The real backends: a raylib window with its renderer, mouse and keyboard input, the audio
/// device and haptics.
public sealed class DesktopPlatform : IDisposable
{
    public const int MinimumWidth = 270;
    public const int MinimumHeight = 360;

    public required IRenderer Renderer { get; init; }
    public required IInputSource Input { get; init; }
    public required IAudioOutput Audio { get; init; }
    public required IHaptics Haptics { get; init; }

    /// Opens the window. Throws <see cref="InvalidOperationException"/> when no display is available.
    public static DesktopPlatform Open(DesktopOptions options)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)");
        if (options.Width < MinimumWidth || options.Height < MinimumHeight)
            throw new ArgumentOutOfRangeException(nameof(options), $"a window of {options.Width}×{options.Height} is smaller than the smallest playable {MinimumWidth}×{MinimumHeight}");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be created (no OpenGL 3.3 context)");
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        // Escape belongs to the game (the pause menu); only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!options.VSync) Raylib.SetTargetFPS(0);

        RaylibRenderer renderer;
        try
        {
            renderer = new RaylibRenderer(options);
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        return new DesktopPlatform
        {
            Renderer = renderer,
            Input = new RaylibInput { RememberWindow = options.RememberWindow },
            Audio = new RaylibAudioOutput(),
            Haptics = new DesktopHaptics(),
        };
    }

    public void Dispose()
    {
        Audio.Dispose();
        Renderer.Dispose();
    }
}
