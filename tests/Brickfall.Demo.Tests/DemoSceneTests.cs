/*
 * Plays the whole demo scene without a window, driving it with scripted input and judging it by
 * the objects found in the running world. The tests cover the state after start, breaking the
 * crates with the hammer, and throwing a bomb. Input is tied to frame numbers, so the count of
 * frames run before each assertion matters. The pointer lock is static state that a running player
 * sets, so the tests release it at their end.
 */
using Engine;

namespace Brickfall.Demo.Tests;

public class DemoSceneTests
{
    /// <summary>
    /// `First` throws when no building has the name, so a missing building fails the test here,
    /// before any mesh or voxel check.
    /// </summary>
    private static VoxelObject BuildingNamed(string name) =>
        EngineObject.FindObjectsOfType<VoxelObject>().First(v => v.name == name);

    [Fact]
    public void The_scene_starts_with_the_hammer_in_hand_and_every_building_built()
    {
        using var log = Log.Capture();
        using var host = GameHost.Headless([DemoScene.Scene()]).Start();
        host.RunFrames(30);

        Assert.NotNull(FirstPersonMovement.instance);
        var weapons = EngineObject.FindObjectsOfType<Demo_Weapon>(includeInactive: true);
        // Sorting by name length gives a fixed order whatever order the search returns: 6, 12 and
        // 13 characters.
        Assert.Equal(["Hammer", "Sledgehammer", "Bomb Launcher"], weapons.Select(w => w.name).OrderBy(n => n.Length));
        Assert.Equal(["Hammer"], weapons.Where(w => w.gameObject.activeInHierarchy).Select(w => w.name));
        foreach (var name in new[] { "Tower", "House", "Garden Wall", "Crates" })
            Assert.True(BuildingNamed(name).meshFiler?.sharedMesh?.vertexCount > 0, $"{name} has a mesh");
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        Cursor.locked = false;
    }

    private static int Solid(VoxelObject v) => v.data.Blocks.Count(b => b.active);

    [Fact]
    public void Walking_up_to_the_crates_and_holding_the_button_breaks_them()
    {
        // Six metres before the middle of the crates (at −7.5, 9, turned −34 degrees), facing them.
        var input = new InputScript().At(5).KeyDown(KeyCode.W);
        using var host = GameHost.Headless([DemoScene.Scene()], input).Start();
        host.RunFrames(1);
        var player = FirstPersonMovement.instance!;
        // A turn of −34 degrees makes the heading about (−0.56, 0, 0.83), which puts the start
        // near (−4.14, 0, 4.03).
        var heading = Vector3.Transform(Vec3.UnitZ, Rotation.Euler(0f, -34f, 0f));
        player.transform.position = new Vec3(-7.5f, 0f, 9f) - heading * 6f;
        player.Face(-34f);
        var crates = BuildingNamed("Crates");

        var cam = Camera.main!.transform;
        // The mask drops the player's own layer, so the ray cannot stop at the player's body. The
        // walk ends as soon as something is less than 1 unit ahead, or fails after 300 frames.
        bool near = host.RunUntil(() => Physics.Raycast(cam.position, cam.forward, out var hit, 10f, ~(1 << PlayerRig.PlayerLayer)) && hit.distance < 1f, 300);
        Assert.True(near, "walked up to the crates");
        int before = Solid(crates);

        // The script is extended while the host runs, because the frame at which the walk ends is
        // not known beforehand.
        input.Next().KeyUp(KeyCode.W).PointerDown(0f, 0f);
        host.RunFrames(60);
        int after = Solid(crates);
        Assert.True(after < before, $"{before - after} voxels gone");
        Cursor.locked = false;
    }

    [Fact]
    public void The_wheel_brings_out_the_bomb_launcher_whose_bomb_goes_off_after_its_delay()
    {
        using var log = Log.Capture();
        // Up on the first item wraps to the last, the launcher; then throw.
        var input = new InputScript().At(10).Scroll(1f).At(20).PointerDown(0f, 0f, 1).At(21).PointerUp(1);
        using var host = GameHost.Headless([DemoScene.Scene()], input).Start();
        // The throw is pressed at frame 20, so after 21 frames the bomb exists but its delay has
        // not run out.
        host.RunFrames(21);
        var active = EngineObject.FindObjectsOfType<Demo_Weapon>().Select(w => w.name);
        Assert.Equal(["Bomb Launcher"], active);
        Assert.Single(EngineObject.FindObjectsOfType<Demo_Bomb>());

        host.RunSeconds(1.6f);
        Assert.Empty(EngineObject.FindObjectsOfType<Demo_Bomb>());
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Cursor.locked = false;
    }
}
