using Slingbreak.Testing;

namespace Slingbreak.Tests;

/// The executable in a real window (Xvfb in CI): it draws a frame and writes it as a picture.
public sealed class ScreenshotWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [WindowFact]
    public void The_game_draws_its_first_level_and_writes_the_screenshot()
    {
        var png = Path.Combine(_dir, "level.png");
        Assert.Equal(0, Program.Main(["--screenshot", png, "--frames", "30", "--data-dir", _dir]));
        Assert.True(File.Exists(png));
        Assert.True(Pictures.DistinctColours(png) > 20, "the picture is more than a blank sky");
    }
}
