using System.Diagnostics;
using Brickfall;
using Cubeload;
using Cubeload.Interfaces;
using Engine;
using ColorRGBA = Engine.ColorRGBA;

namespace Slingbreak;

/// The model viewer: one .vox file, lit, orbited by dragging, zoomed with the wheel, rebuilt with R,
/// with its vertex and triangle counts and the last rebuild time on screen.
public sealed class ModelViewer : Component
{
    public string path = "";
    public Transform pivot = null!;
    public UIText stats = null!;

    private readonly List<MeshFilter> _filters = new();
    private float _yaw = 35f, _pitch = 25f, _distance = 60f;
    private Bounds _bounds;

    public static SceneBuilder Scene(string path) => new($"View {Path.GetFileName(path)}", _ => Build(path));

    private static void Build(string path)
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
    }

    protected override void Start() => Rebuild();

    private void Rebuild()
    {
        foreach (var f in _filters) Destroy(f.gameObject);
        _filters.Clear();
        IVoxFile file;
        try
        {
            file = VoxReader.Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            stats.text = $"{Path.GetFileName(path)}: {e.Message}";
            Log.Error($"The model viewer could not read {path}: {e.Message}");
            return;
        }
        long vertices = 0, triangles = 0;
        var watch = Stopwatch.StartNew();
        _bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        bool first = true;
        foreach (var model in file.Models)
        {
            var mesh = VoxelMesher.BuildMesh(VoxToVoxelData.GenerateVoxelData(model));
            if (mesh is null) continue;
            var go = new GameObject("Part");
            go.transform.SetParent(pivot, false);
            // Models are z-up; the world is y-up.
            go.transform.localRotation = Rotation.Euler(-90f, 0f, 0f);
            go.transform.localPosition = new Vector3(model.Position.X, model.Position.Z, model.Position.Y);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Voxels");
            _filters.Add(go.GetComponent<MeshFilter>()!);
            vertices += mesh.vertexCount;
            triangles += mesh.triangles.Length / 3;
            mesh.RecalculateBounds();
            var b = mesh.bounds;
            var wmin = go.transform.TransformPoint(b.min);
            var wmax = go.transform.TransformPoint(b.max);
            var box = Bounds.FromMinMax(Vector3.Min(wmin, wmax), Vector3.Max(wmin, wmax));
            if (first) { _bounds = box; first = false; } else _bounds.Encapsulate(box);
        }
        watch.Stop();
        _distance = MathF.Max(10f, _bounds.extents.Length() * 3.4f);
        stats.text = $"{Path.GetFileName(path)}\n{vertices:N0} vertices, {triangles:N0} triangles\nrebuilt in {watch.Elapsed.TotalMilliseconds:F1} ms (R to rebuild)";
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.R)) Rebuild();
        if (Input.GetMouseButton(0))
        {
            var d = Input.mousePositionDelta;
            _yaw += d.X * 0.3f;
            _pitch = Math.Clamp(_pitch - d.Y * 0.3f, -85f, 85f);
        }
        _distance = Math.Clamp(_distance * MathF.Pow(0.9f, Input.mouseScrollDelta.Y), 2f, 2000f);
        var rot = Rotation.Euler(_pitch, _yaw, 0f);
        transform.position = _bounds.center - Vector3.Transform(Vector3.UnitZ, rot) * _distance;
        transform.rotation = rot;
    }
}
