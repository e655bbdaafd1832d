using Engine;

namespace Engine.Desktop;

public sealed class DesktopOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Slingbreak";

    /// With a path, the back buffer of frame <see cref="ScreenshotFrame"/> is written there as PNG.
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrame { get; init; }
}

/// The real backends: a raylib window with its renderer, mouse and keyboard input, the audio
/// device and haptics.
public sealed class DesktopPlatform : IDisposable
{
    public required IRenderer Renderer { get; init; }
    public required IInputSource Input { get; init; }
    public required IAudioOutput Audio { get; init; }
    public required IHaptics Haptics { get; init; }

    /// Opens the window. Throws <see cref="InvalidOperationException"/> when no display is available.
    public static DesktopPlatform Open(DesktopOptions options) =>
        throw new InvalidOperationException("the desktop window is not available in this build; run with --headless");

    public void Dispose()
    {
        Audio.Dispose();
        Renderer.Dispose();
    }
}
