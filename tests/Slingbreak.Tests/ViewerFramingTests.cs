/*
 * Builds hollow cubes as .vox files and checks how the model viewer frames them. One test scrolls
 * fully in and out in a headless host and compares the camera's distance and clip planes with the
 * cube's bounding sphere on every frame. The other draws the cubes in a real window, then reads
 * the screenshot back and judges the model's extent and colours by its pixels. Both get their
 * model from the same cube builder, whose three side colours the pixel tests rely on.
 */
using Cubeload;
using Engine;
using Engine.Desktop;
using Raylib_cs;
using Slingbreak.Testing;
using Vox = Cubeload.ColorRGBA;

namespace Slingbreak.Tests;

/// The viewer frames a model of any size from one voxel to 256 a side.
public sealed class ViewerFramingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-framing-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// The shell of an n-cube: x sides red, y sides green, z sides orange (palette 1, 2, 3).
    private string Cube(int n)
    {
        var voxels = new List<RawVoxel>();
        for (int z = 0; z < n; z++)
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // The x test comes first, so shared edges and corners take colour 1, then 2.
                    // For n = 3 that gives 18 voxels of colour 1, 6 of colour 2, 2 of colour 3 and
                    // an empty centre; for n = 1 the only voxel is colour 1.
                    byte colour = x == 0 || x == n - 1 ? (byte)1 : y == 0 || y == n - 1 ? (byte)2 : z == 0 || z == n - 1 ? (byte)3 : (byte)0;
                    // Coordinates are bytes, so 256 is the largest side that fits: its last index
                    // is 255.
                    if (colour != 0) voxels.Add(new RawVoxel((byte)x, (byte)y, (byte)z, colour));
                }
        var palette = new Vox[256];
        for (int i = 0; i < 256; i++) palette[i] = new Vox(128, 128, 128, 255);
        // Colour 0 means no voxel, so colour k is stored at palette[k - 1].
        palette[0] = new Vox(220, 40, 40, 255);
        palette[1] = new Vox(40, 190, 60, 255);
        palette[2] = new Vox(245, 160, 20, 255);
        var writer = new VoxWriter();
        writer.AddModel(n, n, n, [.. voxels]);
        writer.AddPalette(palette);
        var path = Path.Combine(_dir, $"cube{n}.vox");
        File.WriteAllBytes(path, writer.ToArray());
        return path;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    [InlineData(126)]
    [InlineData(256)]
    public void Zooming_all_the_way_in_and_out_keeps_the_whole_model_between_the_clip_planes_without_fog(int n)
    {
        var path = Cube(n);
        var input = new InputScript().WithScreen(540, 960);
        // Zooming in fills frames 3 to 62 and zooming out 70 to 189, twice as many steps, so the
        // camera passes its starting distance; the 200 frames below cover both.
        for (int i = 0; i < 60; i++) input.At(3 + i).Scroll(3f);     // in
        for (int i = 0; i < 120; i++) input.At(70 + i).Scroll(-3f);  // out
        using var host = GameHost.Headless([ModelViewer.Scene(path, ModelViewer.Load(path))], input);
        host.Start();
        var camera = Camera.main!;
        // Half the cube's space diagonal, the radius of the sphere around it from any angle: about
        // 17.3 for n = 20.
        float radius = MathF.Sqrt(3f) * n / 2f;
        for (int frame = 0; frame < 200; frame++)
        {
            host.Frame();
            float distance = Vector3.Distance(camera.transform.position, EngineObject.FindObjectOfType<ModelViewer>()!.Centre);
            Assert.True(distance > radius, $"frame {frame}: the camera is inside the model");
            Assert.True(camera.nearClipPlane < distance - radius * 0.99f, $"frame {frame}: the near plane cuts the model");
            Assert.True(camera.farClipPlane > distance + radius, $"frame {frame}: the far plane cuts the model");
            Assert.False(RenderSettings.current.fog);
            // Zoomed out it stays at least a few percent of the view, so it is never lost.
            float share = radius / (distance * MathF.Tan(camera.fieldOfView * MathF.PI / 360f));
            // The tangent of half the field of view times the distance is half the view's height
            // at the model's centre. With 60 degrees, distance 100 and radius 17.3, the share is
            // 17.3 / 57.7, or 30 %.
            Assert.True(share > 0.05f, $"frame {frame}: the model fills {share:P1} of the view's height");
        }
    }

    [WindowFact]
    public void Models_of_1_20_126_and_256_voxels_a_side_are_seen_whole_in_their_own_colours()
    {
        foreach (int n in new[] { 1, 20, 126, 256 })
        {
            var path = Cube(n);
            // Kept in the temporary folder by process id, to be looked at after a run.
            var png = Path.Combine(Path.GetTempPath(), $"slingbreak-viewer-cube{n}-{Environment.ProcessId}.png");
            File.Delete(png);
            var platform = DesktopPlatform.Open(new DesktopOptions
            {
                Width = 540, Height = 960, ScreenshotPath = png, ScreenshotFrame = 15, VSync = false, RememberWindow = false,
            });
            using (var host = new GameHost(new GameHostOptions
            {
                BuildList = [ModelViewer.Scene(path, ModelViewer.Load(path))],
                Renderer = platform.Renderer, Input = platform.Input, Audio = platform.Audio, Haptics = platform.Haptics,
                FixedFrameSeconds = 1f / 60f,
            }))
            {
                host.Start();
                // Sixteen frames take the run past screenshot frame 15, and the host is disposed
                // before the picture is read.
                for (int i = 0; i < 16 && !host.QuitRequested; i++) host.Frame();
            }
            var img = Raylib.LoadImage(png);
            try
            {
                // The reference colour comes from near the lower left corner, which the model must
                // leave free.
                var background = Raylib.GetImageColor(img, 2, img.Height - 2);
                int model = 0, red = 0, green = 0, orange = 0, minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
                // Below the text at the top.
                for (int y = 200; y < img.Height; y++)
                    for (int x = 0; x < img.Width; x++)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        // Channel differences are summed: 15 in each gives 45 and counts as
                        // background, 20 in each gives 60 and counts as model.
                        if (Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) < 60) continue;
                        model++;
                        (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                        // Differences between channels tolerate some shading. Full orange (245,
                        // 160, 20) also has R more than 70 above G, so only the limit on G keeps
                        // it out of red.
                        if (c.R > c.G + 70 && c.R > c.B + 70 && c.G < 120) red++;
                        else if (c.G > c.R + 50 && c.G > c.B + 50) green++;
                        else if (c.R > c.B + 100 && c.G > c.B + 40 && c.G >= 100) orange++;
                    }
                string where = $"cube {n} ({png}): {model} model pixels, box {minX}..{maxX} x {minY}..{maxY}, red {red}, green {green}, orange {orange}";
                Assert.True(minX > 2 && maxX < img.Width - 3 && maxY < img.Height - 3, "not whole: " + where);
                // Also catches an empty picture: with no model pixel the box keeps its starting
                // values, which pass the margin check above but give a negative width here.
                Assert.True(maxX - minX > img.Width / 3, "too small: " + where);
                // A cube seen from above and aside shows three faces, each in its own colour; a
                // single voxel is all red.
                foreach (int share in n == 1 ? new[] { red } : [red, green, orange])
                    Assert.True(share > model / 20, "colours washed out: " + where);
            }
            finally
            {
                // The image lives in native memory, so it is released even when an assertion
                // throws.
                Raylib.UnloadImage(img);
            }
        }
    }
}
