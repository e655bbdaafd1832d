/*
 * Shows a small tower in the model viewer, cuts its file short while the window is open and takes
 * a screenshot afterwards. The frame order carries the test: the reload comes at loop step 5, the
 * picture is set for frame 20 and the loop allows 25 steps. The viewer's text is then checked for
 * the error, and the picture's pixels for the model still being drawn.
 */
using Cubeload;
using Engine;
using Engine.Desktop;
using Raylib_cs;
using Slingbreak.Testing;

namespace Slingbreak.Tests;

/// The model viewer in a real window (Xvfb in CI).
public sealed class ModelViewerWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-viewer-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [WindowFact]
    public void After_a_failed_reload_the_window_shows_the_error_over_the_last_good_model()
    {
        var model = Path.Combine(_dir, "tower.vox");
        var writer = new VoxWriter();
        var voxels = new List<RawVoxel>();
        // Fills the whole 4 x 4 x 12 box, 192 voxels, with colour 37 for z 0 to 5 and colour 2
        // above.
        for (byte z = 0; z < 12; z++)
            for (byte x = 0; x < 4; x++)
                for (byte y = 0; y < 4; y++)
                    voxels.Add(new RawVoxel(x, y, z, (byte)(z < 6 ? 37 : 2)));
        writer.AddModel(4, 4, 12, [.. voxels]);
        File.WriteAllBytes(model, writer.ToArray());

        // Kept in the temporary folder by process id, to be looked at after a run.
        var png = Path.Combine(Path.GetTempPath(), $"slingbreak-viewer-reload-{Environment.ProcessId}.png");
        // An older picture under the same process id would otherwise pass for this run's; deleting
        // a missing file does nothing.
        File.Delete(png);
        var platform = DesktopPlatform.Open(new DesktopOptions
        {
            Width = 540, Height = 960, ScreenshotPath = png, ScreenshotFrame = 20, VSync = false, RememberWindow = false,
        });
        ModelViewer? viewer = null;
        using (var host = new GameHost(new GameHostOptions
        {
            BuildList = [ModelViewer.Scene(model, ModelViewer.Load(model))],
            Renderer = platform.Renderer, Input = platform.Input, Audio = platform.Audio, Haptics = platform.Haptics,
            FixedFrameSeconds = 1f / 60f,
        }))
        {
            host.Start();
            for (int i = 0; i < 25 && !host.QuitRequested; i++)
            {
                if (i == 5)
                {
                    viewer = EngineObject.FindObjectOfType<ModelViewer>()!;
                    // The file is read in full before it is written over with its own first 30
                    // bytes.
                    File.WriteAllBytes(model, [.. File.ReadAllBytes(model).AsSpan(0, 30)]);
                    viewer.Reload();
                }
                host.Frame();
            }
        }
        Assert.True(viewer!.HasModel);
        Assert.Contains("the last good model stays on screen", viewer.stats.text);

        // The default palette's cyan-white lower half (index 37) and yellow-white top show around the middle.
        var img = Raylib.LoadImage(png);
        try
        {
            // Samples every second pixel of the middle, 170 x 200 = 34,000 in all. A pixel counts
            // if it is bright overall or clearly cyan; 500 hits are about 1.5 per cent.
            int modelPixels = 0;
            for (int y = 300; y < 700; y += 2)
                for (int x = 100; x < 440; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.R + c.G + c.B > 450 || (c.G > 150 && c.B > 150 && c.R < c.G)) modelPixels++;
                }
            Assert.True(modelPixels > 500, $"{modelPixels} pixels of the model");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
