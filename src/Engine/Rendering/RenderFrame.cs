namespace Engine;

/// One mesh to draw with its material and world matrix.
public struct DrawItem
{
    public MeshRenderer renderer;
    public Mesh mesh;
    public Material? material;
    public Matrix4x4 world;
    /// Distance along the view (or light) direction, for ordering.
    public float depth;
}

/// What a frame draws, worked out on the CPU from the world's registries: the camera and its
/// matrices, the sun and its shadow volume, the visible opaque and transparent meshes in drawing
/// order and the shadow casters. Backends submit it; the lists are reused between frames.
public sealed class RenderFrame
{
    public Camera? camera;
    public int width, height;
    public Vector3 cameraPosition;
    public Matrix4x4 view, projection, viewProjection;
    public Frustum frustum;
    public ColorRGBA clearColor;

    public Light? light;
    public bool shadows;
    public Matrix4x4 lightViewProjection;
    /// World size of one shadow-map texel.
    public float shadowTexelWorld;
    public RenderSettings settings = new();

    public DrawItem[] opaque = new DrawItem[256];
    public int opaqueCount;
    public DrawItem[] transparent = new DrawItem[64];
    public int transparentCount;
    public DrawItem[] casters = new DrawItem[256];
    public int casterCount;

    private float[] _keys = new float[256];
    private Bounds[] _casterBounds = new Bounds[256];
    private DrawItem[] _candidates = new DrawItem[256];
    private int _candidateCount;

    /// Fills the frame from <paramref name="world"/> for a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/> pixels.
    public void Build(World world, int screenWidth, int screenHeight)
    {
        opaqueCount = transparentCount = casterCount = _candidateCount = 0;
        width = Math.Max(1, screenWidth);
        height = Math.Max(1, screenHeight);
        settings = RenderSettings.Of(world);
        camera = Camera.MainOf(world);
        light = Light.MainOf(world);
        if (camera is null) return;

        var ct = camera.transform;
        // A camera shake (the stand-in for vibration on the desktop) moves only the drawn view.
        cameraPosition = ct.position + Haptics.ShakeOffset(world);
        var camRot = ct.rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        float aspect = (float)width / height;
        view = RenderMath.View(cameraPosition, camRot);
        projection = RenderMath.Perspective(camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane);
        viewProjection = view * projection;
        frustum = Frustum.FromViewProjection(viewProjection);
        clearColor = camera.backgroundColor;

        // Every renderer once: its world box decides whether it is seen and whether it may cast.
        var renderers = world.Registry<MeshRenderer>();
        if (_casterBounds.Length < renderers.Count) _casterBounds = new Bounds[renderers.Count * 2];
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.filter?.sharedMesh;
            if (mesh is null || mesh.destroyed || mesh.indexCount == 0) continue;
            var m = r.transform.localToWorldMatrix;
            var box = RenderMath.TransformBounds(mesh.renderBounds, m);
            var item = new DrawItem { renderer = r, mesh = mesh, material = r.sharedMaterial, world = m };

            if (r.shadowCastingMode != ShadowCastingMode.Off)
            {
                if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidateCount * 2);
                _casterBounds[_candidateCount] = box;
                _candidates[_candidateCount++] = item;
            }
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly || !frustum.Intersects(box)) continue;

            item.depth = Vector3.Dot(box.center - cameraPosition, forward);
            if (item.material is { blendMode: not BlendMode.Opaque }) Add(ref transparent, ref transparentCount, item);
            else Add(ref opaque, ref opaqueCount, item);
        }

        // Near to far for opaque meshes (hidden pixels are skipped early), far to near for blended ones.
        SortByDepth(opaque, opaqueCount, ascending: true);
        SortByDepth(transparent, transparentCount, ascending: false);

        shadows = light is not null && light.shadows != LightShadows.None && light.intensity > 0f && settings.shadowDistance > 0f;
        if (shadows) FitShadows(forward, aspect);
    }

    // The shadow volume: a box in light space around the sphere that holds the visible part of the
    // view up to the shadow distance, snapped to whole texels so shadows do not crawl when the camera moves.
    private void FitShadows(Vector3 forward, float aspect)
    {
        var cam = camera!;
        var lightRot = light!.transform.rotation;
        float near = cam.nearClipPlane, far = MathF.Min(cam.farClipPlane, settings.shadowDistance);
        float t = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        // The smallest sphere around the slice's corners lies on the view axis.
        float k2 = t * t * (1f + aspect * aspect);
        float centerDist = MathF.Min(far, 0.5f * (far + near) * (1f + k2));
        float radius = MathF.Sqrt(MathF.Max(
            DistSq(centerDist, far, far * far * k2),
            DistSq(centerDist, near, near * near * k2)));
        var center = cameraPosition + forward * centerDist;

        int res = Math.Max(64, settings.shadowResolution);
        float texel = 2f * radius / res;
        radius = MathF.Ceiling(radius / texel) * texel;
        var lightView = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(lightRot));
        var c = Vector3.Transform(center, lightView);
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        shadowTexelWorld = texel;

        float minZ = c.Z - radius, maxZ = c.Z + radius;
        var sideOnly = Frustum.FromViewProjection(lightView * RenderMath.Orthographic(c.X - radius, c.X + radius, c.Y - radius, c.Y + radius, -1e6f, 1e6f));
        for (int i = 0; i < _candidateCount; i++)
        {
            ref readonly var box = ref _casterBounds[i];
            if (!sideOnly.IntersectsSides(box)) continue;
            // Casters between the light and the volume still throw their shadow into it.
            var lc = Vector3.Transform(box.center, lightView);
            float ext = box.extents.Length();
            if (lc.Z - ext > maxZ) continue;
            minZ = MathF.Min(minZ, lc.Z - ext);
            var item = _candidates[i];
            item.depth = lc.Z;
            Add(ref casters, ref casterCount, item);
        }
        minZ -= 1f;
        lightViewProjection = lightView * RenderMath.Orthographic(c.X - radius, c.X + radius, c.Y - radius, c.Y + radius, minZ, maxZ + 1f);
    }

    private static float DistSq(float center, float z, float lateralSq) => (z - center) * (z - center) + lateralSq;

    private static void Add(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = item;
    }

    private void SortByDepth(DrawItem[] items, int count, bool ascending)
    {
        if (count < 2) return;
        if (_keys.Length < count) _keys = new float[items.Length];
        for (int i = 0; i < count; i++) _keys[i] = ascending ? items[i].depth : -items[i].depth;
        Array.Sort(_keys, items, 0, count);
    }
}
