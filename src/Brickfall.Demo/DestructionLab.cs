using Engine;
using ColorRGBA = Engine.ColorRGBA;

namespace Brickfall.Demo;

/// A scene for judging destruction by eye and ear: four buildings in a row, one for each kind of
/// destruction, each labelled with its kind, on a ground plane. A click on a building sends it a
/// destruction request at the clicked point; dragging orbits the camera, the wheel zooms, Shift with
/// the wheel or the Up and Down arrows set the strength shown on screen, and R rebuilds everything.
public static class DestructionLab
{
    /// With each, the strength of its faces, as its level sets it.
    public static readonly (string path, DestructionType type, int strength)[] Buildings =
    [
        ("models/buildings/house.vox", DestructionType.PassiveVoxelRemoval, 57),
        ("models/buildings/lighthouse.vox", DestructionType.ActiveVoxelRemoval, 108),
        ("models/buildings/city.vox", DestructionType.FragmentationRemoval, 131),
        ("models/buildings/castle.vox", DestructionType.PreCalculatedFragments, 99),
    ];

    /// The free ground between two buildings, in world units.
    public const float Gap = 4f;
    public const float Scale = 0.1f;

    public const string Help = "Click: hit   Drag: orbit   Wheel: zoom   Shift+wheel or Up/Down: strength   R: rebuild";

    /// Builds the scene into the current world.
    public static void Build()
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = Rotation.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        // Laid out by the models' own widths, so no building stands in another or off the row.
        var widths = new float[Buildings.Length];
        float x = 0f, height = 1f, depth = 1f;
        var positions = new float[Buildings.Length];
        for (int i = 0; i < Buildings.Length; i++)
        {
            var size = DemoModels.ModelSize(Buildings[i].path);
            widths[i] = size.X * Scale;
            height = MathF.Max(height, size.Z * Scale);
            depth = MathF.Max(depth, size.Y * Scale);
            positions[i] = x;
            x += widths[i] + Gap;
        }
        float row = x - Gap;

        var cameraObject = new GameObject("Camera") { tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().fieldOfView = 55f;
        cameraObject.AddComponent<AudioListener>();

        var ground = new GameObject("Ground");
        ground.transform.position = new Vec3(row / 2f, -0.5f, 0f);
        ground.transform.localScale = new Vec3(row + 80f, 1f, depth + 80f);
        ground.AddComponent<MeshFilter>().sharedMesh = UnitCubeMesh(new ColorRGBA(0.45f, 0.62f, 0.38f, 1f));
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material("Ground");
        ground.AddComponent<BoxCollider>();

        SoundManager.WithDestructionSounds("Destruction Sounds", maxDistance: 150f, new AudioMixerGroup("Effects"));

        var dust = GameObject.CreatePrefab("Dust");
        var system = dust.AddComponent<ParticleSystem>();
        system.loop = false;
        system.duration = 0.3f;
        system.rateOverTime = 0f;
        system.bursts.Add(new ParticleBurst(0f, 40));
        system.startLifetime = new MinMax(0.4f, 0.9f);
        system.startSpeed = new MinMax(2f, 6f);
        system.startSize = new MinMax(0.1f, 0.25f);
        system.gravityModifier = 1f;
        system.shape = ParticleShape.Hemisphere;

        var material = new Material("Voxels");
        var buildings = new List<VoxelObject>();
        var labels = new List<WorldText>();
        for (int i = 0; i < Buildings.Length; i++)
        {
            var (path, type, strength) = Buildings[i];
            var go = new GameObject(type.ToString());
            go.transform.position = new Vec3(positions[i], 0f, 0f);
            var building = go.AddComponent<VoxelObject>();
            building.path = path;
            building.material = material;
            building.objectScale = Scale;
            building.pivotType = VoxelObject.PivotType.Min;
            building.destructible = true;
            building.isResetable = true;
            building.destructionType = type;
            building.particle = dust;
            building.generationType = VoxelObject.GenerationType.Fast;
            building.scheduleParallel = true;
            building.use32BitInt = true;
            building.destructionSS.collisionClip = ["Destruction1", "Destruction2", "Destruction3", "Destruction4"];
            building.destructionGS.collisionForce = 0.5f;
            // What loses its support, or can no longer carry its weight, falls, as in the game's levels.
            building.structuralCollapse = true;
            building.strength = strength;
            buildings.Add(building);

            // Not a child of the building: its pieces must not carry the label away.
            var label = new GameObject($"{type} label").AddComponent<WorldText>();
            label.text = Label(type);
            label.size = 1.3f;
            label.anchor = TextAnchor.LowerCenter;
            label.transform.position = new Vec3(positions[i] + widths[i] / 2f, height + 0.8f, 0f);
            labels.Add(label);
        }

        var input = new GameObject("Lab Input").AddComponent<DestructionLabInput>();
        input.buildings = buildings;
        input.labels = labels;
        input.centre = new Vec3(row / 2f, height / 2f, 0f);
        input.radius = MathF.Sqrt(row * row + height * height + depth * depth) / 2f;
        input.hud = Hud(out input.help);
    }

    /// The kind of destruction as the label over a building reads it.
    public static string Label(DestructionType type) => type switch
    {
        DestructionType.PassiveVoxelRemoval => "Passive voxel removal",
        DestructionType.ActiveVoxelRemoval => "Active voxel removal",
        DestructionType.FragmentationRemoval => "Fragmentation",
        DestructionType.PreCalculatedFragments => "Pre-calculated fragments",
        _ => type.ToString(),
    };

    private static UIText Hud(out UIText help)
    {
        var canvas = UIFactory.Canvas("Lab HUD", 10);
        var strength = UIFactory.Text("Strength", canvas.transform, "", 44f, new Vector2(1000f, 80f));
        strength.rectTransform.anchorMin = strength.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        strength.rectTransform.anchoredPosition = new Vector2(0f, -70f);
        strength.color = ColorRGBA.white;
        strength.shadowColor = new ColorRGBA(0f, 0f, 0f, 0.5f);
        strength.raycastTarget = false;
        help = UIFactory.Text("Help", canvas.transform, Help, 25f, new Vector2(1070f, 60f));
        help.rectTransform.anchorMin = help.rectTransform.anchorMax = new Vector2(0.5f, 0f);
        help.rectTransform.anchoredPosition = new Vector2(0f, 50f);
        help.color = ColorRGBA.white;
        help.shadowColor = new ColorRGBA(0f, 0f, 0f, 0.5f);
        help.raycastTarget = false;
        return strength;
    }

    private static Mesh UnitCubeMesh(ColorRGBA colour)
    {
        var corners = new Vec3[8];
        // Bits 0, 1 and 2 of the index choose the x, y and z side. Corner 5 is binary 101, which
        // gives (0.5, -0.5, 0.5).
        for (int i = 0; i < 8; i++) corners[i] = new Vec3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        // Faces as corner quads (a, b, c, d) wound clockwise seen from outside.
        int[][] faces = [[1, 3, 7, 5], [0, 4, 6, 2], [2, 6, 7, 3], [0, 1, 5, 4], [4, 5, 7, 6], [0, 2, 3, 1]];
        var vertices = new List<Vec3>();
        var triangles = new List<int>();
        foreach (var f in faces)
        {
            // Each face adds its own four vertices, 24 in total, because corners shared between
            // faces would get averaged normals and shade the edges as if rounded. The second face
            // starts at b = 4 and yields triangles 4, 5, 6 and 4, 6, 7.
            int b = vertices.Count;
            foreach (int c in f) vertices.Add(corners[c]);
            triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var mesh = new Mesh("Ground") { vertices = [.. vertices], triangles = [.. triangles] };
        // Colours are matched to vertices by index, so there must be exactly one for each vertex.
        mesh.colors = Enumerable.Repeat(colour, vertices.Count).ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// The lab's pointer and keys: a click (a press and release without dragging) sends the building
/// under it a destruction request; a drag orbits the camera round the row; the wheel zooms; Shift
/// with the wheel, or the Up and Down arrows, change the strength; R rebuilds every building.
public sealed class DestructionLabInput : Component
{
    public float strength = 3f;
    public List<VoxelObject> buildings = new();
    public List<WorldText> labels = new();
    public UIText hud = null!;
    public UIText help = null!;
    public Vec3 centre;
    public float radius = 20f;

    public const float MinStrength = 0.4f, MaxStrength = 40f;

    /// A press that moves less than this many pixels before its release is a click, not a drag.
    public const float ClickSlop = 6f;

    private float _yaw, _pitch = 18f, _distance;
    private Vector2 _pressedAt;
    private bool _dragging, _pressed;
    private bool _centred;

    public float Distance => _distance;

    protected override void Start()
    {
        _distance = FramingDistance();
        PlaceCamera();
    }

    protected override void Update()
    {
        var scroll = Input.mouseScrollDelta.Y;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.UpArrow)) SetStrength(strength * 1.25f);
        if (Input.GetKeyDown(KeyCode.DownArrow)) SetStrength(strength / 1.25f);
        if (scroll != 0f)
        {
            if (shift) SetStrength(strength * MathF.Pow(1.25f, scroll));
            else _distance = Math.Clamp(_distance * MathF.Pow(0.9f, scroll), radius * 0.3f, FramingDistance() * 3f);
        }
        if (Input.GetKeyDown(KeyCode.R)) Rebuild();

        if (Input.GetMouseButtonDown(0))
        {
            _pressed = true;
            _dragging = false;
            _pressedAt = Input.mousePosition;
        }
        if (_pressed && Input.GetMouseButton(0))
        {
            if (!_dragging && Vector2.Distance(Input.mousePosition, _pressedAt) > ClickSlop) _dragging = true;
            if (_dragging)
            {
                var d = Input.mousePositionDelta;
                _yaw += d.X * 0.3f;
                _pitch = Math.Clamp(_pitch - d.Y * 0.3f, -5f, 85f);
            }
        }
        if (_pressed && Input.GetMouseButtonUp(0))
        {
            _pressed = false;
            if (!_dragging) Hit(Input.mousePosition);
        }
        CentreOnBuildings();
        PlaceCamera();
        hud.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Hit strength {0:0.00}", strength);
    }

    private void SetStrength(float value) => strength = Math.Clamp(value, MinStrength, MaxStrength);

    private void Hit(Vector2 screen)
    {
        if (Camera.main is not { } camera) return;
        var ray = camera.ScreenPointToRay(screen);
        if (!Physics.Raycast(ray, out var hit, 5000f)) return;
        if (hit.collider.GetComponentInParent<VoxelObject>() is { } building)
            building.AddDestruction(strength, hit.point, -ray.direction);
    }

    /// Every building back as it was built, its pieces gone or recalled.
    public void Rebuild()
    {
        foreach (var building in buildings)
            if (Alive(building)) building.ResetModel(removeFragments: true);
    }

    /// Once the buildings stand, the orbit turns round their real middle and each label sits over
    /// its own building's top.
    private void CentreOnBuildings()
    {
        if (_centred) return;
        Bounds? all = null;
        for (int i = 0; i < buildings.Count; i++)
        {
            var renderers = buildings[i].GetComponentsInChildren<MeshRenderer>();
            if (renderers.Length == 0) return;
            var box = renderers[0].bounds;
            foreach (var r in renderers) box.Encapsulate(r.bounds);
            if (box.size.Y <= 0f) return;
            if (i < labels.Count) labels[i].transform.position = new Vec3(box.center.X, box.max.Y + 0.8f, box.center.Z);
            if (all is { } a) { a.Encapsulate(box); all = a; } else all = box;
        }
        if (all is not { } b) return;
        _centred = true;
        centre = b.center;
        radius = MathF.Max(1f, b.extents.Length());
        _distance = FramingDistance();
    }

    private float FramingDistance()
    {
        var camera = GetComponentOrMain();
        float halfHeight = camera.fieldOfView * MathF.PI / 360f;
        float halfWidth = MathF.Atan(MathF.Tan(halfHeight) * camera.aspect);
        return radius / MathF.Sin(MathF.Min(halfHeight, halfWidth)) * 0.7f;
    }

    private Camera GetComponentOrMain() => Camera.main!;

    private void PlaceCamera()
    {
        var camera = GetComponentOrMain();
        var rot = Rotation.Euler(_pitch, _yaw, 0f);
        camera.transform.position = centre - Vector3.Transform(Vector3.UnitZ, rot) * _distance;
        camera.transform.rotation = rot;
        camera.nearClipPlane = MathF.Max(0.05f, (_distance - radius) * 0.2f);
        camera.farClipPlane = _distance + radius * 4f + 100f;
        var settings = RenderSettings.current;
        settings.fogStartDistance = _distance + radius;
        settings.fogEndDistance = _distance + radius * 4f + 60f;
        settings.shadowDistance = _distance + radius * 1.5f;
    }
}
