using Brickfall;
using Engine;
using Engine.Desktop;
using Game.Levels;
using Game.Flow;
using Game.Presentation;
using Slingbreak.Testing;

namespace Slingbreak.Tests;

/// Lighthouse Point drawn in a real window (Xvfb in CI), seen as after a hit: the tower is cut
/// through on a slant, and its top is seen sliding off and then in pieces on the island. With
/// SLINGBREAK_PICTURES set to a folder, the pictures are written there too (the README's come
/// from it: SLINGBREAK_PICTURES=docs/collapse).
public sealed class CollapseWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-collapse-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // The frame of the cut, once the level is loaded and the camera has reached the island.
    private const int CutFrame = 120;

    [WindowFact]
    public void The_lighthouse_top_is_seen_falling_and_then_broken_on_the_island()
    {
        var falling = Picture("falling.png", CutFrame + 150, out int fallingCells);
        var landed = Picture("landed.png", CutFrame + 230, out int landedCells);
        if (Environment.GetEnvironmentVariable("SLINGBREAK_PICTURES") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(falling, Path.Combine(folder, "lighthouse-falling.png"), true);
            File.Copy(landed, Path.Combine(folder, "lighthouse-landed.png"), true);
        }
        // The top was let go whole and has broken where it landed.
        Assert.True(fallingCells > 10000, $"{fallingCells} cells fell");
        Assert.True(landedCells < fallingCells, $"still {landedCells} of {fallingCells} cells in one piece");
        Assert.NotEqual(Pictures.DistinctColours(falling, 2), Pictures.DistinctColours(landed, 2));
    }

    [WindowFact]
    public void The_lighthouse_thinned_round_a_third_of_its_height_is_seen_losing_its_top()
    {
        // The front of the wall first, then its sides: the top stands after the first cut only.
        (int, Action<VoxelObject>)[] cuts = [(CutFrame, b => ThinTower(b, 5f)), (CutFrame + 40, b => ThinTower(b, -1f))];
        var standing = Picture("thinned.png", CutFrame + 39, out int before, cuts);
        var breaking = Picture("breaking.png", CutFrame + 40 + 75, out int broken, cuts);
        if (Environment.GetEnvironmentVariable("SLINGBREAK_PICTURES") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(breaking, Path.Combine(folder, "lighthouse-breaking.png"), true);
        }
        // The first cut frees nothing; after the second the top breaks off by its weight.
        Assert.Equal(0, before);
        Assert.True(broken > 10000, $"{broken} cells broke off");
        Assert.NotEqual(Pictures.DistinctColours(standing, 2), Pictures.DistinctColours(breaking, 2));
    }

    // A third of the way up, the tower's wall taken away four layers deep where it lies more than
    // <paramref name="from"/> cells to the slingshot's side of the middle (as a ring of hits from that
    // side would); what is left behind is too thin for the top once the cut passes the middle.
    private static void ThinTower(VoxelObject building, float from)
    {
        var size = building.data.Size;
        int layer = size.x * size.y;
        float cy = (float)Enumerable.Range(layer * 40, layer).Where(i => building.data.Blocks[i].active).Average(i => i / size.x % size.y);
        for (int z = 40; z < 44; z++)
            for (int y = 0; y < size.y; y++)
                for (int x = 0; x < size.x; x++)
                {
                    int i = building.data.Index(x, y, z);
                    if (y >= cy + from && building.data.Blocks[i].active)
                        building.SetVoxel(i, new Voxel { color = building.data.Blocks[i].color, active = false });
                }
        var at = building.meshFiler!.transform.TransformPoint(new Vector3(size.x / 2f, size.y / 2f, 42f));
        building.AddDestruction(2f, at, Vector3.UnitZ, 0.01f);
    }

    // Opens the level in a window, turns the camera to the island as a hit does, cuts, and takes
    // frame <paramref name="frame"/>; gives the cells of the falling piece then.
    private string Picture(string name, int frame, out int pieceCells, (int frame, Action<VoxelObject> cut)[]? cuts = null)
    {
        var png = Path.Combine(_dir, name);
        var data = Path.Combine(_dir, Path.GetFileNameWithoutExtension(name));
        Directory.CreateDirectory(data);
        DataFolder.Path = data;
        JobScheduler.RunInline = true;
        try
        {
            using var desktop = DesktopPlatform.Open(new DesktopOptions { Width = 360, Height = 640, ScreenshotPath = png, ScreenshotFrame = frame });
            var input = new InputScript().WithScreen(360, 640);
            using var host = new GameHost(new GameHostOptions
            {
                BuildList = GameScenes.BuildList(),
                Seed = 1,
                FixedFrameSeconds = 1f / 60f,
                Input = input,
                Renderer = desktop.Renderer,
                DataFolder = data,
            });
            host.Start(1);
            host.RunFrames(30);
            GameManager.instance.uiManager.startPanel.SetActive(false);
            CameraManager.instance.SetAnimatorState(CamStates.endPoint);
            // Not won by the cut: the win panel would cover the island.
            LevelBuilder.Current!.parts.destruction.destructionPercentageRequired = 2f;
            foreach (var (at, cut) in cuts ?? [(CutFrame, CutTower)])
            {
                while (host.World.Clock.frameCount < at) host.Frame();
                if (at < frame) cut(LevelBuilder.Current!.building);
            }
            while (host.World.Clock.frameCount < frame) host.Frame();
            var piece = EngineObject.FindObjectsOfType<VoxelObject>().FirstOrDefault(v => v.name.EndsWith(" Falling"));
            pieceCells = piece is null ? 0 : piece.GetVoxelCount();
            host.Frame();
            host.Quit();
        }
        finally
        {
            JobScheduler.RunInline = false;
        }
        Assert.True(File.Exists(png));
        return png;
    }

    // A slanted slab through the tower high up, so that the top slides off and topples, then a
    // pass that sets nothing loose of its own.
    private static void CutTower(VoxelObject building)
    {
        var size = building.data.Size;
        for (int z = 0; z < size.z; z++)
            for (int y = 0; y < size.y; y++)
                for (int x = 0; x < size.x; x++)
                {
                    float low = 72f + 1.0f * (x - size.x / 2f);
                    int i = building.data.Index(x, y, z);
                    if (z >= low && z < low + 6f && building.data.Blocks[i].active)
                        building.SetVoxel(i, new Voxel { color = building.data.Blocks[i].color, active = false });
                }
        var at = building.meshFiler!.transform.TransformPoint(new Vector3(size.x / 2f, size.y / 2f, 74f));
        building.AddDestruction(2f, at, Vector3.UnitZ, 0.01f);
    }
}
