using Engine;
using Game.Levels;

namespace Game.Scenes;

/// What a component scene stands in: a sky, a sun, a camera looking at the part, and a ground
/// slab for it to stand or fall on.
public static class Stage
{
    public static readonly ColorRGBA Sky = ColorRGBA.FromHex("#8FD3F4");

    /// A camera looking at <paramref name="centre"/> from <paramref name="direction"/>, kept far
    /// enough back that a ball of <paramref name="radius"/> round it fits the window in either shape.
    public static Camera Camera(Vector3 centre, Vector3 direction, float radius, float fov = 50f)
    {
        var go = new GameObject("Camera") { tag = Engine.Camera.MainCameraTag };
        var look = Vector3.Normalize(-direction);
        go.transform.SetPositionAndRotation(centre + Vector3.Normalize(direction) * radius * 3f, Rotation.LookRotation(look, Vector3.UnitY));
        var camera = go.AddComponent<Camera>();
        var framing = go.AddComponent<FrameBall>();
        framing.centre = centre;
        framing.radius = radius;
        camera.fieldOfView = fov;
        camera.backgroundColor = Sky;
        go.AddComponent<AudioListener>();
        var render = RenderSettings.current;
        render.fogStartDistance = 80f;
        render.fogEndDistance = 300f;
        render.shadowDistance = 60f;
        return camera;
    }

    public static Light Sun()
    {
        var go = new GameObject("Sun");
        go.transform.rotation = Rotation.Euler(new Vector3(50f, -30f, 0f));
        var sun = go.AddComponent<Light>();
        sun.shadowStrength = 0.7f;
        return sun;
    }

    /// A grass slab whose top is at height 0, solid, <paramref name="size"/> metres square.
    public static GameObject Ground(float size = 40f)
    {
        var go = new GameObject("Ground");
        var extent = new Vector3(size, 1f, size);
        go.transform.position = new Vector3(0f, -0.5f, 0f);
        go.AddComponent<MeshFilter>().sharedMesh = Shapes.Box(extent, ColorRGBA.FromHex("#7BC96F"), ColorRGBA.FromHex("#5E9E55"));
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Ground");
        go.AddComponent<BoxCollider>().size = extent;
        return go;
    }
}

/// Keeps its camera (or virtual camera) on the line it looks along, at the distance that fits a
/// ball in the view, however wide or tall the window is.
public sealed class FrameBall : Component
{
    public Vector3 centre;
    public float radius = 1f;

    protected override void LateUpdate()
    {
        if ((GetComponent<Camera>() ?? Camera.main) is not { } camera) return;
        float fov = GetComponent<VirtualCamera>()?.fieldOfView ?? camera.fieldOfView;
        float halfHeight = fov * MathF.PI / 360f;
        float halfWidth = MathF.Atan(MathF.Tan(halfHeight) * camera.aspect);
        float distance = radius / MathF.Sin(MathF.Min(halfHeight, halfWidth));
        transform.position = centre - transform.forward * distance;
    }
}
