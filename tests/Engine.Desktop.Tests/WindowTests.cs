/*
 * Draws small scenes in a real window and judges the renderer by the pixels of a saved screenshot.
 * Tests go through Screenshot, which opens the platform, runs a host until the window asks to
 * close, and hands back the picture as an array indexed by x, then y, with y = 0 at the top.
 * Checks that need the live renderer, such as its mesh count, are passed in as callbacks, because
 * the host is gone once Screenshot returns. Colours are compared with margins or counted over
 * areas, since lighting shifts them from the values the scenes set.
 */
using Engine;
using Raylib_cs;
using Slingbreak.Testing;
using Xunit.Abstractions;

namespace Engine.Desktop.Tests;

public class WindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The process id keeps two test runs on one machine from writing to the same picture.
    /// </summary>
    private static string ShotPath(string name) => Path.Combine(Path.GetTempPath(), $"slingbreak-{name}-{Environment.ProcessId}.png");

    // Runs the scene in a window until the screenshot frame and reads the picture back.
    private static Color[,] Screenshot(string name, Action build, int frames = 20, int width = 540, int height = 960, Action<GameHost, RaylibRenderer>? during = null, Action<int, RaylibRenderer>? afterFrame = null, bool shadowTaps = false)
    {
        var path = ShotPath(name);
        // A picture left over from before would satisfy the File.Exists check below even if this
        // run wrote none. Deleting a file that isn't there does nothing.
        File.Delete(path);
        var platform = DesktopPlatform.Open(new DesktopOptions { Width = width, Height = height, ScreenshotPath = path, ScreenshotFrame = frames, VSync = false, ShadowTaps = shadowTaps });
        using (var host = new GameHost(new GameHostOptions
        {
            BuildList = [new SceneBuilder("Window", _ => build())],
            Renderer = platform.Renderer, Input = platform.Input, Audio = platform.Audio, Haptics = platform.Haptics,
            FixedFrameSeconds = 1f / 60f,
        }))
        {
            host.Start();
            // Five frames beyond the screenshot are allowed, so a window that does not ask to
            // close ends in a failed assertion, not an endless loop.
            for (int i = 0; i < frames + 5 && !host.QuitRequested; i++)
            {
                host.Frame();
                // Runs after the frame is finished, so the number passed is that of the frame just
                // drawn.
                afterFrame?.Invoke(host.World.Clock.frameCount, (RaylibRenderer)platform.Renderer);
            }
            Assert.True(host.QuitRequested, "the window asks to close after its screenshot");
            Assert.Equal(frames, host.World.Clock.frameCount);
            // Called once, after the last frame but before the host is disposed, while the
            // renderer can still be asked about its state.
            during?.Invoke(host, (RaylibRenderer)platform.Renderer);
        }
        Assert.True(File.Exists(path), "the screenshot was written");
        var img = Raylib.LoadImage(path);
        // The image lives in native memory, which the garbage collector does not free; finally
        // releases it even when the size assertion fails.
        try
        {
            Assert.Equal((width, height), (img.Width, img.Height));
            var px = new Color[img.Width, img.Height];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    px[x, y] = Raylib.GetImageColor(img, x, y);
            return px;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// Red must lead both other channels by more than 50 of 255 levels. #E8483B, which is 232, 72,
    /// 59, passes; white and the tower's yellow do not.
    /// </summary>
    private static bool Reddish(Color c) => c.R > c.G + 50 && c.R > c.B + 50;

    [WindowFact]
    public void A_lit_voxel_model_with_particles_and_a_label_fills_the_screenshot()
    {
        var px = Screenshot("scene", VoxelScene.Build);
        int w = px.GetLength(0), h = px.GetLength(1);

        // The tower's warm colours around the middle of the picture.
        int warm = 0, area = 0;
        // The area is 120 by 160 pixels, 19,200 in all, so more than 4,800 must be warm. The
        // second half of the test lets in the yellow cells, whose green is too strong for Reddish.
        for (int y = h / 2 - 80; y < h / 2 + 80; y++)
            for (int x = w / 2 - 60; x < w / 2 + 60; x++, area++)
                if (Reddish(px[x, y]) || (px[x, y].R > 180 && px[x, y].G > 130 && px[x, y].B < 110)) warm++;
        Assert.True(warm > area / 4, $"only {warm} of {area} middle pixels show the tower's colours");

        // Light, shadow, fog, particles and text give many shades, not raylib's flat colours.
        var distinct = new HashSet<int>();
        // Packs the three channels into one integer, leaving alpha out, so equal colours fall
        // together in the set.
        foreach (var c in px) distinct.Add(c.R << 16 | c.G << 8 | c.B);
        Assert.True(distinct.Count > 800, $"{distinct.Count} distinct colours");

        // The sky at the top is the camera's background colour.
        var sky = px[w / 2, 5];
        Assert.True(sky.B > sky.R && sky.B > 180, $"sky is {sky.R},{sky.G},{sky.B}");
    }

    [WindowFact]
    public void Soft_shadows_read_by_gathers_look_as_those_read_texel_by_texel() => GatheredShadowsLookAsTaps(LightShadows.Soft);

    [WindowFact]
    public void Hard_shadows_read_by_gathers_look_as_those_read_texel_by_texel() => GatheredShadowsLookAsTaps(LightShadows.Hard);

    /// <summary>
    /// Renders the same scene twice, with gathered shadow reads and with single taps, and asks for
    /// nearly equal pictures. It also makes sure that there is a shadow in the picture, as two
    /// pictures without one would agree as well.
    /// </summary>
    private void GatheredShadowsLookAsTaps(LightShadows kind)
    {
        // A wall of voxels with holes: its shadow's soft edges cross the ground.
        void Build()
        {
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(-4f, 22f, -8f);
            cam.transform.LookAt(new Vector3(-2f, 0f, 5f));
            cam.AddComponent<Camera>().fieldOfView = 55f;
            var sun = new GameObject("Sun");
            sun.transform.rotation = Rotation.Euler(48f, -35f, 0f);
            sun.AddComponent<Light>().shadows = kind;
            // Without fog, distance does not tint the white ground, whose brightness is used below
            // to find the shadow.
            RenderSettings.current.fog = false;
            VoxelScene.Place("Ground", VoxelScene.Voxels("Ground", 30, 1, 30, (_, _, _) => ColorRGBA.white), new Vector3(-15f, -1f, -10f));
            VoxelScene.Place("Wall", VoxelScene.Voxels("Wall", 7, 4, 1, (x, y, _) => ((x + y) % 3) == 0 ? null : ColorRGBA.red), new Vector3(-3.5f, 0f, -2f));
        }
        // If the gathering shader were not in use here, both runs would read shadows the same way
        // and the comparison would prove nothing.
        var gathered = Screenshot("gathered", Build, frames: 3, during: (_, renderer) => Assert.True(renderer.ShadowsGathered, "the gathering shader compiled"));
        var taps = Screenshot("taps", Build, frames: 3, shadowTaps: true);

        int w = gathered.GetLength(0), h = gathered.GetLength(1), differ = 0, worst = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Color a = gathered[x, y], b = taps[x, y];
                // The difference of a pixel is that of its worst channel: (200, 90, 90) against
                // (201, 90, 88) gives 2.
                int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                if (d > 0) differ++;
                worst = Math.Max(worst, d);
            }
        // The ground below the sky: sunlit white, and darker where the wall's shadow falls on it.
        int lit = 0, shadowed = 0;
        // Two passes, because the brightest ground level must be known in full before pixels can
        // be called darker than it. With lit at 240, a pixel counts as shadow below 210.
        for (int pass = 0; pass < 2; pass++)
            for (int y = h / 4; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = gathered[x, y];
                    if (c.R > c.G + 30) continue;   // the wall
                    if (pass == 0) lit = Math.Max(lit, c.R);
                    else if (c.R < lit - 30) shadowed++;
                }
        // At 540 by 960 the limits are 2,592 pixels of shadow at the least and, further down,
        // fewer than 518 differing pixels.
        Assert.True(shadowed > w * h / 200, $"only {shadowed} pixels of shadow on the ground: the picture shows no shadow to compare");
        Assert.True(worst <= 1, $"the pictures differ by up to {worst} levels");
        Assert.True(differ < w * h / 1000, $"{differ} pixels differ");
    }

    [WindowFact]
    public void A_mesh_of_more_than_65535_vertices_is_drawn_whole()
    {
        // 150 × 120 top faces: 72,000 vertices; the far half is blue, the near half red.
        var mesh = VoxelScene.Voxels("Plane", 150, 1, 120, (x, _, z) => z >= 60 ? ColorRGBA.FromHex("#3050E0") : ColorRGBA.FromHex("#E03030"));
        // Sides and undersides are built too: 36,540 faces with four vertices each make 146,160,
        // well past what 16-bit indices can reach.
        Assert.True(mesh.vertexCount > 65535);
        var px = Screenshot("split", () =>
        {
            // The target lies 0.01 further along Z, as a view straight down would be parallel to
            // the up axis and leave the picture's turn undefined.
            VoxelScene.CameraAndSun(new Vector3(75f, 140f, 60f), new Vector3(75f, 0f, 60.01f));
            RenderSettings.current.fog = false;
            VoxelScene.Place("Plane", mesh, Vector3.Zero);
        }, frames: 3);

        // Seen from straight above: red below the middle of the picture, blue above it (+Z is up on screen).
        int w = px.GetLength(0), h = px.GetLength(1), red = 0, blue = 0, samples = 0;
        for (int y = 0; y < h; y += 4)
            for (int x = 0; x < w; x += 4, samples++)
            {
                var c = px[x, y];
                // A sample on the wrong side takes one away, so colours scattered over both halves
                // cancel out. The middle row counts against either colour.
                if (Reddish(c)) red += y > h / 2 ? 1 : -1;
                if (c.B > c.R + 50) blue += y < h / 2 ? 1 : -1;
            }
        Assert.True(red > samples / 4, $"{red} of {samples} samples red below the middle");
        Assert.True(blue > samples / 4, $"{blue} of {samples} samples blue above the middle");
    }

    private sealed class DestroyMeshOnFrame : Component
    {
        public int frame;
        protected override void Update()
        {
            // Destroys the mesh and not its object, so the filter and renderer stay in the scene
            // for the frames that follow.
            if (Time.frameCount == frame) Destroy(GetComponent<MeshFilter>()!.mesh);
        }
    }

    [WindowFact]
    public void A_destroyed_mesh_gives_back_its_gpu_buffers()
    {
        // Stays null unless frame 3 is reached, and null fails the final comparison with 1.
        int? before = null;
        Screenshot("free", () =>
        {
            VoxelScene.CameraAndSun(new Vector3(0f, 5f, -10f), Vector3.Zero);
            var box = VoxelScene.Place("Box", VoxelScene.Voxels("Box", 2, 2, 2, (_, _, _) => ColorRGBA.red), Vector3.Zero);
            box.AddComponent<DestroyMeshOnFrame>().frame = 4;
        }, frames: 8, during: (_, renderer) => Assert.Equal(0, renderer.GpuMeshCount), afterFrame: (frame, renderer) =>
        {
            // Frame 3 is the last one before the component destroys the mesh, so the box must
            // still be counted here.
            if (frame == 3) before = renderer.GpuMeshCount;
        });
        Assert.Equal(1, before);
    }

    [WindowFact]
    public void A_destroyed_level_with_a_quarter_million_triangles_and_2000_fragments_draws()
    {
        // Every other cell solid: 21,438 cubes whose faces all show, 257,256 triangles.
        var building = VoxelScene.Voxels("Building", 35, 35, 35, (x, y, z) => ((x + y + z) & 1) == 0 ? VoxelScene.TowerColors[(x / 5 + z / 5) % 3] : null);
        Assert.True(building.triangles.Length / 3 > 250_000);
        var watch = new System.Diagnostics.Stopwatch();
        int frames = 0;
        var px = Screenshot("level", () =>
        {
            VoxelScene.CameraAndSun(new Vector3(-30f, 45f, -50f), new Vector3(17f, 12f, 17f));
            VoxelScene.Place("VoxelModel", building, Vector3.Zero);
            // The fixed seed scatters the fragments the same way on each run.
            var rng = new Random(3);
            for (int i = 0; i < 2000; i++)
            {
                var c = VoxelScene.TowerColors[i % 3];
                // Each fragment gets a mesh of its own, one or two cells high, so the renderer has
                // 2,000 small meshes to handle besides the building.
                var f = VoxelScene.Place("Fragment", VoxelScene.Voxels("Fragment", 2, 1 + i % 2, 2, (_, _, _) => c),
                    new Vector3(rng.NextSingle() * 60f - 12f, rng.NextSingle() * 3f, rng.NextSingle() * 20f - 25f));
                f.transform.rotation = Rotation.Euler(rng.NextSingle() * 360f, rng.NextSingle() * 360f, 0f);
                f.transform.localScale = new Vector3(0.5f);
            }
        }, frames: 30, afterFrame: (frame, _) =>
        {
            // The first ten frames are left out as warm-up; frames 11 to 30 are counted, which
            // makes 20.
            if (frame == 10) watch.Start();
            if (frame > 10) frames++;
        });
        watch.Stop();
        output.WriteLine($"software GL frame time: {watch.Elapsed.TotalMilliseconds / frames:F1} ms over {frames} frames");

        int w = px.GetLength(0), h = px.GetLength(1), warm = 0;
        // This takes 160 rows of 135 samples, 21,600 in all, of which more than 12,960 must be
        // warm.
        for (int y = h / 3; y < 2 * h / 3; y += 2)
            for (int x = w / 4; x < 3 * w / 4; x += 2)
                if (Reddish(px[x, y]) || (px[x, y].R > 150 && px[x, y].B < 110)) warm++;
        Assert.True(warm > w * h / 40, $"{warm} samples show the building");
    }
}
