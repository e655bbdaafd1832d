/*
 * Checks that a Camera's projections agree with each other, and which camera counts as the main
 * one. The projection tests go from world to screen and back by ray or point, so an error in one
 * direction shows up as a mismatch. Cameras are made after TestWorld.Run returns, in the world it
 * leaves current, and no frame has to run.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var go = new GameObject("Cam") { tag = Camera.MainCameraTag };
        go.transform.SetPositionAndRotation(position, Rotation.Euler(euler));
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(3f, -2f, 25f)]
    [InlineData(-8f, 5f, 12f)]
    [InlineData(0.5f, 9f, 60f)]
    public void A_world_point_projected_to_the_screen_lies_on_the_ray_back_through_that_pixel(float x, float y, float z)
    {
        using var host = TestWorld.Run(() => { });
        var cam = MakeCamera(new Vector3(2f, 4f, -6f), new Vector3(15f, 30f, 0f));
        // The point is given in camera space, so z is its depth, which screen.Z must return. The
        // tolerances grow with it: 0.01 at depth 10, 0.06 at depth 60.
        var world = cam.transform.TransformPoint(new Vector3(x, y, z));

        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(screen);
        // Foot of the perpendicular from the point to the ray; the formula needs a unit-length
        // direction.
        var closest = ray.origin + ray.direction * Vector3.Dot(world - ray.origin, ray.direction);

        Assert.True(Vector3.Distance(closest, world) < 1e-3f * z, $"ray misses the point by {Vector3.Distance(closest, world)}");
        Assert.Equal(z, screen.Z, 3);
        Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(screen), world) < 1e-3f * z);
    }

    [Fact]
    public void Screen_pixels_start_at_the_bottom_left_with_y_up()
    {
        using var host = TestWorld.Run(() => { });
        host.World.Input.screenWidth = 1080;
        host.World.Input.screenHeight = 1920;
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 90f);

        var centre = cam.WorldToScreenPoint(new Vector3(0f, 0f, 5f));
        var top = cam.WorldToScreenPoint(new Vector3(0f, 5f, 5f));      // 45° up: the top edge of a 90° view
        var right = cam.WorldToScreenPoint(new Vector3(1f, 0f, 5f));

        Assert.Equal(new Vector2(540f, 960f), new Vector2(centre.X, centre.Y));
        Assert.Equal(1920f, top.Y, 2);
        Assert.True(right.X > 540f);
        Assert.True(Vector3.Distance(cam.ScreenPointToRay(new Vector2(540f, 960f)).direction, Vector3.UnitZ) < 1e-5f);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_MainCamera()
    {
        using var host = TestWorld.Run(() => { });
        // Made first and left untagged, so the tag and not the creation order must decide. It
        // becomes the fallback once the tagged camera is disabled.
        var other = new GameObject("Other").AddComponent<Camera>();
        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.main);

        main.enabled = false;
        Assert.Same(other, Camera.main);
        other.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }
}
