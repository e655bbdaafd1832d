using Engine;
using Raylib_cs;
using Slingbreak.Testing;

namespace Slingbreak.Tests;

/// The win card in a real window (Xvfb in CI), once the lighthouse has come down: risen from
/// below over the lower part of the screen, the building above it in view and not dimmed. With
/// SLINGBREAK_PICTURES set to a folder, the picture is written there too (the README's comes from
/// it: SLINGBREAK_PICTURES=docs).
public sealed class WinPanelWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-win-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static Color Pixel(string png, int x, int yFromTop)
    {
        var img = Raylib.LoadImage(png);
        try { return Raylib.GetImageColor(img, x, yFromTop); }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowFact]
    public void The_win_card_rises_below_the_fallen_lighthouse_without_dimming_it()
    {
        // The pull length and the car at their top levels: one full pull brings the lighthouse down.
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        DataFolder.Path = data;
        Prefs.Reload();
        Prefs.SetInt("PullLength_CurrentUpgrade", 5);
        Prefs.SetInt("Car_CurrentUpgrade", 3);
        Prefs.Save();
        var script = Path.Combine(_dir, "shot.txt");
        var pull = string.Concat(Enumerable.Range(1, 6).Select(k => $"{80 + k} move 270 {700 - 300 * k / 6}\n"));
        File.WriteAllText(script, "60 down 270 528\n61 up 270 528\n80 down 270 700\n" + pull + "87 up 270 400\n");
        // The hit comes some 3 s in; the card at most 6 s after the win, and it has risen half a second later.
        var png = Path.Combine(_dir, "win.png");
        var report = Path.Combine(_dir, "report.json");
        Assert.Equal(0, Program.Main(["--replay", script, "--report", report, "--data-dir", data, "--screenshot", png, "--frames", "660"]));

        // The card's navy at its left edge, between its stars and its title.
        var card = Pixel(png, 60, 660);
        Assert.InRange(card.R, 24, 44);
        Assert.InRange(card.G, 38, 58);
        Assert.InRange(card.B, 80, 100);
        // The sky above the building is as bright as it is in play.
        var sky = Pixel(png, 270, 160);
        Assert.True(sky.R + sky.G + sky.B > 450, $"the sky is dimmed: {sky.R}, {sky.G}, {sky.B}");
        if (Environment.GetEnvironmentVariable("SLINGBREAK_PICTURES") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(png, Path.Combine(folder, "win-card.png"), true);
        }
    }
}
