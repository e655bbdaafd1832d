using System.Diagnostics;
using Brickfall;
using Cubeload;
using Engine;
using ColorRGBA = Engine.ColorRGBA;

namespace Slingbreak;

/// The model viewer: one .vox file, lit, orbited by dragging, zoomed with the wheel, rebuilt with R,
/// with its vertex and triangle counts and the last rebuild time on screen. A rebuild that fails shows
/// what is wrong and keeps the last good model.
public sealed class ModelViewer : Component
{
    public string path = "";
    public Transform pivot = null!;
    public UIText stats = null!;
    /// The file as read before the scene was built, shown first instead of reading it again.
    public Shown? first;

    private static readonly ColorRGBA ErrorColor = ColorRGBA.FromHex("#8A1A12");

    private readonly List<MeshFilter> _filters = new();
    private float _yaw = 35f, _pitch = 25f, _distance = 60f;
    private Bounds _bounds;

    /// A file's models, meshed, with where each goes and what building them cost.
    public sealed record Shown(IReadOnlyList<(Mesh Mesh, Vec3 Position)> Parts, long Vertices, long Triangles, double Milliseconds);

    /// Whether a model is on screen.
    public bool HasModel => _filters.Count > 0;

    public static SceneBuilder Scene(string path, Shown? first = null) =>
        new($"View {Path.GetFileName(path)}", _ => Build(path, first));

    /// Reads the file and meshes every model. Any error of the read or of building a grid is raised.
    public static Shown Load(string path)
    {
        var file = VoxReader.ReadFile(path);
        var watch = Stopwatch.StartNew();
        var parts = new List<(Mesh, Vec3)>();
        long vertices = 0, triangles = 0;
        foreach (var model in file.Models)
        {
            var mesh = VoxelMesher.BuildMesh(VoxToVoxelData.GenerateVoxelData(model));
            if (mesh is null) continue;
            parts.Add((mesh, model.Position));
            vertices += mesh.vertexCount;
            triangles += mesh.triangles.Length / 3;
        }
        watch.Stop();
        return new Shown(parts, vertices, triangles, watch.Elapsed.TotalMilliseconds);
    }

    private static void Build(string path, Shown? first)
    {
        var cam = new GameObject("Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().backgroundColor = ColorRGBA.FromHex("#9CD8F2");
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.transform.eulerAngles = new Vector3(50f, -30f, 0f);

        var canvas = UIFactory.Canvas("ViewerCanvas");
        var text = UIFactory.Text("Stats", canvas.transform, "", 40f, new Vector2(1000, 200));
        text.rectTransform.anchorMin = text.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        text.rectTransform.anchoredPosition = new Vector2(0, -130);
        text.color = ColorRGBA.white;
        text.shadowColor = new ColorRGBA(0, 0, 0, 0.4f);

        var viewer = cam.AddComponent<ModelViewer>();
        viewer.path = path;
        viewer.pivot = new GameObject("Model").transform;
        viewer.stats = text;
        viewer.first = first;
    }

    protected override void Start()
    {
        if (first is { } shown) Show(shown);
        else Reload();
        first = null;
    }

    /// Reads and meshes the file again. When that fails the error is shown and the model on screen stays.
    public void Reload()
    {
        Shown shown;
        try
        {
            shown = Load(path);
        }
        catch (Exception e)
        {
            var what = ReadError.Describe(e);
            var kept = HasModel ? "the last good model stays on screen" : "there is nothing to show";
            stats.text = $"{Path.GetFileName(path)}: {what}\n{kept} (R to try again)";
            stats.color = ErrorColor;
            Log.Error($"The model viewer could not read {path}: {what}; {kept}");
            return;
        }
        Show(shown);
    }

    private void Show(Shown shown)
    {
        foreach (var f in _filters) Destroy(f.gameObject);
        _filters.Clear();
        _bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        bool firstBox = true;
        foreach (var (mesh, position) in shown.Parts)
        {
            var go = new GameObject("Part");
            go.transform.SetParent(pivot, false);
            // Models are z-up; the world is y-up.
            go.transform.localRotation = Rotation.Euler(-90f, 0f, 0f);
            go.transform.localPosition = new Vector3(position.X, position.Z, position.Y);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Voxels");
            _filters.Add(go.GetComponent<MeshFilter>()!);
            mesh.RecalculateBounds();
            var b = mesh.bounds;
            var wmin = go.transform.TransformPoint(b.min);
            var wmax = go.transform.TransformPoint(b.max);
            var box = Bounds.FromMinMax(Vector3.Min(wmin, wmax), Vector3.Max(wmin, wmax));
            if (firstBox) { _bounds = box; firstBox = false; } else _bounds.Encapsulate(box);
        }
        _distance = FramingDistance();
        stats.color = ColorRGBA.white;
        stats.text = $"{Path.GetFileName(path)}\n{shown.Vertices:N0} vertices, {shown.Triangles:N0} triangles\nrebuilt in {shown.Milliseconds:F1} ms (R to rebuild)";
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.R)) Reload();
        if (Input.GetMouseButton(0))
        {
            var d = Input.mousePositionDelta;
            _yaw += d.X * 0.3f;
            _pitch = Math.Clamp(_pitch - d.Y * 0.3f, -85f, 85f);
        }
        // Zoom stays between just outside the model and far enough to see it small, never lost.
        float framed = FramingDistance();
        _distance = Math.Clamp(_distance * MathF.Pow(0.9f, Input.mouseScrollDelta.Y), Radius * 1.05f + 0.05f, framed * 6f);
        var rot = Rotation.Euler(_pitch, _yaw, 0f);
        transform.position = _bounds.center - Vector3.Transform(Vector3.UnitZ, rot) * _distance;
        transform.rotation = rot;
        Frame(GetComponent<Camera>()!, RenderSettings.current, Radius, _distance);
    }

    /// The point the camera orbits: the middle of the models' box.
    public Vector3 Centre => _bounds.center;

    /// Half the diagonal of the models' box: the ball that holds them all.
    private float Radius => MathF.Max(0.5f, _bounds.extents.Length());

    /// The distance at which the model's ball just fits the narrower side of the view, with a margin.
    private float FramingDistance()
    {
        var camera = GetComponent<Camera>()!;
        float halfHeight = camera.fieldOfView * MathF.PI / 360f;
        float halfWidth = MathF.Atan(MathF.Tan(halfHeight) * camera.aspect);
        return Radius / MathF.Sin(MathF.Min(halfHeight, halfWidth)) * 1.08f;
    }

    /// Clip planes and shadows that follow the model's size and the camera's distance, and no fog: a
    /// model of one voxel and one of 256 a side are both seen whole, sharp and in their own colours.
    public static void Frame(Camera camera, RenderSettings settings, float radius, float distance)
    {
        camera.nearClipPlane = MathF.Max(0.01f, (distance - radius) * 0.5f);
        camera.farClipPlane = distance + radius * 2f + 1f;
        settings.fog = false;
        settings.shadowDistance = distance + radius * 2f;
    }
}
