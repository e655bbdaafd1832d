/*
 * Runs the destruction lab without a window on a 1280×720 screen and drives it with scripted
 * input. Each test starts a host through Lab, steps it by frames and then looks up the scene's
 * objects, which exist only once the host has started. Input is placed at a frame number before
 * that frame is run, and the checks compare the state on either side of it.
 */
using Engine;

namespace Brickfall.Demo.Tests;

public class DestructionLabTests
{
    /// <summary>
    /// Counts the blocks still standing, so a hit lowers it and a full rebuild brings it back.
    /// </summary>
    private static int Solid(VoxelObject v) => v.data.Blocks.Count(b => b.active);

    private static GameHost Lab(InputScript input) =>
        GameHost.Headless([new SceneBuilder("Lab", _ => DestructionLab.Build())], input.WithScreen(1280, 720)).Start();

    /// <summary>
    /// Sorted from left to right, so index 0 is the building with the smallest X and the order can
    /// be compared with DestructionLab.Buildings.
    /// </summary>
    private static VoxelObject[] Buildings() => EngineObject.FindObjectsOfType<VoxelObject>().OrderBy(v => v.transform.position.X).ToArray();

    /// <summary>
    /// Grows from the first renderer's box, not an empty one, which would pull the origin into the
    /// result. A building with no renderer fails at the index.
    /// </summary>
    private static Bounds BoundsOf(VoxelObject v)
    {
        var renderers = v.GetComponentsInChildren<MeshRenderer>();
        var box = renderers[0].bounds;
        foreach (var r in renderers) box.Encapsulate(r.bounds);
        return box;
    }

    [Fact]
    public void Every_building_stands_whole_in_view_under_a_label_naming_its_kind_of_destruction()
    {
        using var host = Lab(new InputScript());
        host.RunFrames(30);
        var camera = Camera.main!;
        var labels = EngineObject.FindObjectsOfType<WorldText>();
        var buildings = Buildings();
        Assert.Equal(DestructionLab.Buildings.Select(b => b.type), buildings.Select(b => b.destructionType));
        foreach (var building in buildings)
        {
            var box = BoundsOf(building);
            for (int corner = 0; corner < 8; corner++)
            {
                // The three bits of the corner number pick min or max on X, Y and Z: corner 5
                // (binary 101) is max X, min Y, max Z.
                var p = new Vector3((corner & 1) == 0 ? box.min.X : box.max.X, (corner & 2) == 0 ? box.min.Y : box.max.Y, (corner & 4) == 0 ? box.min.Z : box.max.Z);
                var v = camera.WorldToViewportPoint(p);
                // Z must be positive because a point behind the camera can still project inside 0
                // to 1.
                Assert.True(v.X is > 0f and < 1f && v.Y is > 0f and < 1f && v.Z > 0f, $"{building.name}: corner {corner} is at {v} of the view");
            }
            var label = Assert.Single(labels, l => l.text == DestructionLab.Label(building.destructionType));
            Assert.InRange(label.transform.position.X, box.min.X, box.max.X);
            Assert.True(label.transform.position.Y > box.max.Y);
        }
        Assert.Equal("Hit strength 3.00", EngineObject.FindObjectOfType<DestructionLabInput>()!.hud.text);
    }

    [Fact]
    public void The_wheel_zooms_Shift_with_the_wheel_and_the_arrows_set_the_strength_shown_on_screen()
    {
        var input = new InputScript();
        input.At(30).Scroll(2f);
        // Shift goes down with the scroll and lifts a frame later, so it is held when the wheel's
        // turn is read.
        input.At(40).KeyDown(KeyCode.LeftShift).Scroll(1f).Wait(1).KeyUp(KeyCode.LeftShift);
        input.At(50).KeyPress(KeyCode.UpArrow);
        using var host = Lab(input);
        var lab = EngineObject.FindObjectOfType<DestructionLabInput>()!;
        host.RunFrames(29);
        float distance = lab.Distance;
        host.RunFrames(2);
        Assert.True(lab.Distance < distance * 0.9f, "the wheel did not zoom in");
        // The plain wheel leaves the strength at its starting 3.
        Assert.Equal(3f, lab.strength);
        distance = lab.Distance;
        host.RunFrames(10);
        Assert.Equal(distance, lab.Distance);
        // One notch with Shift multiplies by 1.25: 3 × 1.25 = 3.75, while the distance stays put.
        Assert.Equal(3.75f, lab.strength, 3);
        host.RunFrames(10);
        Assert.Equal(3.75f * 1.25f, lab.strength, 3);
        // 3.75 × 1.25 = 4.6875, shown to two decimals.
        Assert.Equal("Hit strength 4.69", lab.hud.text);
        Assert.Contains("Shift+wheel", lab.help.text);
    }

    [Fact]
    public void A_drag_orbits_without_hitting_a_click_hits_the_building_under_it_and_R_rebuilds_it()
    {
        var input = new InputScript();
        // The host keeps reading this script as it runs, so later events are added between runs,
        // at frames not yet reached: 31 after 30 frames, 60 after 50.
        using var host = Lab(input);
        host.RunFrames(30);
        var camera = Camera.main!;
        var house = Buildings()[0];
        int whole = Solid(house);
        var at = camera.WorldToScreenPoint(BoundsOf(house).center);

        var before = camera.transform.position;
        input.At(31).Drag(new Vector2(at.X, at.Y), new Vector2(at.X + 200f, at.Y), 10).Wait(1).PointerUp();
        host.RunFrames(20);
        Assert.NotEqual(before, camera.transform.position);
        Assert.Equal(whole, Solid(house));
        // Solid covers the house alone; the counts show that the drag hit no other building
        // either.
        Assert.All(Buildings(), b => Assert.Equal(0, b.destructionCount));

        // The drag turned the view: aim again at where the house now is.
        at = camera.WorldToScreenPoint(BoundsOf(house).center);
        input.At(60).Tap(at.X, at.Y);
        host.RunFrames(40);
        Assert.True(Solid(house) < whole, "the click did not hit the house");

        input.At(110).KeyPress(KeyCode.R);
        host.RunFrames(20);
        // The same object is counted as before the hit, so R has to refill this building's own
        // blocks.
        Assert.Equal(whole, Solid(house));
    }
}
