using Engine;

namespace Brickfall.Demo;

/// A scene for judging destruction by eye and ear: four buildings side by side, one for each kind of
/// destruction, on a ground plane. A click on a building sends it a destruction request at the
/// clicked point; the scroll wheel sets the strength.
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

    public const float Spacing = 12f;
    public const float Scale = 0.1f;

    /// Builds the scene into the current world.
    public static void Build()
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = Rotation.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        float middle = Spacing * (Buildings.Length - 1) / 2f;
        var cameraObject = new GameObject("Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vec3(middle, 9f, -22f);
        cameraObject.transform.rotation = Rotation.LookRotation(new Vec3(middle, 4f, 0f) - cameraObject.transform.position, Vec3.UnitY);
        cameraObject.AddComponent<Camera>().fieldOfView = 55f;
        cameraObject.AddComponent<AudioListener>();

        var ground = new GameObject("Ground");
        ground.transform.position = new Vec3(middle, -0.5f, 0f);
        ground.transform.localScale = new Vec3(80f, 1f, 60f);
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
        for (int i = 0; i < Buildings.Length; i++)
        {
            var (path, type, strength) = Buildings[i];
            var go = new GameObject(type.ToString());
            go.transform.position = new Vec3(Spacing * i, 0f, 0f);
            var building = go.AddComponent<VoxelObject>();
            building.path = path;
            building.material = material;
            building.objectScale = Scale;
            building.pivotType = VoxelObject.PivotType.Min;
            building.destructible = true;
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
        }

        new GameObject("Lab Input").AddComponent<DestructionLabInput>();
    }

    private static Mesh UnitCubeMesh(ColorRGBA colour)
    {
        var corners = new Vec3[8];
        for (int i = 0; i < 8; i++) corners[i] = new Vec3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        // Faces as corner quads (a, b, c, d) wound clockwise seen from outside.
        int[][] faces = [[1, 3, 7, 5], [0, 4, 6, 2], [2, 6, 7, 3], [0, 1, 5, 4], [4, 5, 7, 6], [0, 2, 3, 1]];
        var vertices = new List<Vec3>();
        var triangles = new List<int>();
        foreach (var f in faces)
        {
            int b = vertices.Count;
            foreach (int c in f) vertices.Add(corners[c]);
            triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var mesh = new Mesh("Ground") { vertices = [.. vertices], triangles = [.. triangles] };
        mesh.colors = Enumerable.Repeat(colour, vertices.Count).ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// The lab's pointer: a click sends the building under it a destruction request; the wheel changes
/// the strength, which the log reports.
public sealed class DestructionLabInput : Component
{
    public float strength = 3f;

    protected override void Update()
    {
        var scroll = Input.mouseScrollDelta.Y;
        if (scroll != 0f)
        {
            strength = Math.Clamp(strength * MathF.Pow(1.25f, scroll), 0.4f, 40f);
            Log.Info(string.Format(null, "Destruction strength: {0:0.00}", strength), this);
        }
        if (!Input.GetMouseButtonDown(0) || Camera.main is not { } camera) return;
        var ray = camera.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit, 500f)) return;
        if (hit.collider.GetComponentInParent<VoxelObject>() is { } building)
            building.AddDestruction(strength, hit.point, -ray.direction);
    }
}
