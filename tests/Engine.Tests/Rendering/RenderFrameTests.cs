/*
 * Checks what RenderFrame.Build collects from a world: the opaque and transparent draw lists, the
 * shadow casters and the light's matrix. The frame tests place boxes around a camera at the origin
 * that looks along +Z, run one frame, build for a 540 by 960 view and compare renderer names. The
 * last test is about materials and needs no frame; it shows when a renderer stops sharing its
 * material.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class RenderFrameTests
{
    private static Mesh Cube()
    {
        var m = new Mesh("Cube");
        // Four vertices are enough for the bounds of a full unit cube, because they reach both
        // extremes on all three axes.
        m.vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f)];
        m.triangles = [0, 2, 1, 1, 2, 3];
        return m;
    }

    private static MeshRenderer Box(string name, Vector3 at, Mesh mesh, Material? material = null)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material ?? new Material();
        return r;
    }

    [Fact]
    public void The_frame_holds_what_the_camera_sees_near_to_far_and_blended_meshes_far_to_near()
    {
        var mesh = Cube();
        var glass = new Material("Glass") { blendMode = BlendMode.Transparent };
        using var host = TestWorld.Run(() =>
        {
            new GameObject("Cam").AddComponent<Camera>();
            // Far is made before Near, and GlassNear before GlassFar, so creation order cannot
            // pass for the sorted order.
            Box("Far", new Vector3(0f, 0f, 40f), mesh);
            Box("Near", new Vector3(0f, 0f, 5f), mesh);
            Box("Behind", new Vector3(0f, 0f, -5f), mesh);
            // At depth 10, an X of 200 is far outside the side of the view, while Behind fails on
            // depth.
            Box("Aside", new Vector3(200f, 0f, 10f), mesh);
            Box("GlassNear", new Vector3(0f, 0f, 8f), mesh, glass);
            Box("GlassFar", new Vector3(0f, 0f, 20f), mesh, glass);
            var hidden = Box("Hidden", new Vector3(0f, 0f, 10f), mesh);
            hidden.enabled = false;
            new GameObject("Sun").AddComponent<Light>().transform.rotation = Rotation.Euler(50f, 30f, 0f);
        });
        host.RunFrames(1);
        var frame = new RenderFrame();
        frame.Build(host.World, 540, 960);

        // The entries that belong to this frame are the first opaqueCount ones, so the array is
        // cut there before it is compared; the other lists are read the same way.
        Assert.Equal(["Near", "Far"], frame.opaque.Take(frame.opaqueCount).Select(d => d.renderer.name));
        Assert.Equal(["GlassFar", "GlassNear"], frame.transparent.Take(frame.transparentCount).Select(d => d.renderer.name));
        Assert.True(frame.shadows);
        Assert.DoesNotContain("Hidden", frame.casters.Take(frame.casterCount).Select(d => d.renderer.name));
    }

    [Fact]
    public void A_caster_outside_the_view_still_shadows_what_is_seen()
    {
        var mesh = Cube();
        using var host = TestWorld.Run(() =>
        {
            new GameObject("Cam").AddComponent<Camera>();
            Box("Ground", new Vector3(0f, 0f, 10f), mesh);
            // The light shines straight down; the caster is high above the ground, out of the view.
            Box("Overhead", new Vector3(0f, 150f, 10f), mesh).shadowCastingMode = ShadowCastingMode.TwoSided;
            Box("FarAway", new Vector3(0f, 0f, 400f), mesh);
            new GameObject("Sun").AddComponent<Light>().transform.rotation = Rotation.Euler(90f, 0f, 0f);
        });
        // Overhead is 150 units above Ground at the same X and Z, so with the light pointing down
        // its shadow falls on Ground. It has to be a caster although it is missing from the opaque
        // list.
        host.RunFrames(1);
        var frame = new RenderFrame();
        frame.Build(host.World, 540, 960);

        var casters = frame.casters.Take(frame.casterCount).Select(d => d.renderer.name).ToList();
        Assert.DoesNotContain("Overhead", frame.opaque.Take(frame.opaqueCount).Select(d => d.renderer.name));
        Assert.Contains("Overhead", casters);
        Assert.Contains("Ground", casters);
        Assert.DoesNotContain("FarAway", casters);    // beyond the shadow distance
        // The middle of Ground's top face, taken into the light's clip space. Depth after the
        // division by W must lie within -1 to 1, or the shadow map would not cover the surface
        // that receives the shadow.
        var ground = Vector4.Transform(new Vector4(0f, 0.5f, 10f, 1f), frame.lightViewProjection);
        Assert.InRange(ground.Z / ground.W, -1f, 1f);
    }

    [Fact]
    public void A_renderer_material_is_its_own_copy_and_a_clone_makes_another()
    {
        var shared = new Material("Paint") { color = ColorRGBA.red };
        MeshRenderer a = null!;
        using var host = TestWorld.Run(() => a = Box("A", Vector3.Zero, Cube(), shared));
        // The clone has to be made before a.material is first read, while both renderers still use
        // the shared material.
        var b = EngineObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;

        // Reading material gives the renderer its own copy, so the blue reaches neither shared nor
        // b. Later reads return that same copy.
        a.material.color = ColorRGBA.blue;
        Assert.Equal(ColorRGBA.red, shared.color);
        Assert.Same(a.material, a.material);
        Assert.Same(shared, b.sharedMaterial);

        b.material.color = ColorRGBA.green;
        Assert.Equal(ColorRGBA.blue, a.material.color);
        Assert.NotSame(a.material, b.material);
    }
}
