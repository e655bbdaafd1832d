using Cubeload;
using Cubeload.Interfaces;
using Engine;

namespace Brickfall;

/// Reading the model file on the first frame and building each model: its grid, its mesh object,
/// colliders and body, the first mesh build, the pivot.
public sealed partial class VoxelObject
{
    protected override void Start()
    {
        if (notBuildOnStart) return;
        destructionCount = 0;
        if (string.IsNullOrEmpty(path) || !PackagedData.Exists(path))
        {
            Log.Warning("File with path " + path + " not found! \n Checked path: " + path, this);
            return;
        }
        if (debug) Log.Info("Reading Model...", this);

        IVoxFile file;
        try
        {
            file = VoxReader.Read(PackagedData.ReadAllBytes(path));
        }
        catch (Exception e)
        {
            Log.Error($"{path}: voxel object \"{name}\" cannot read its model file ({e.GetType().Name}: {e.Message}); nothing is built", this);
            return;
        }
        try
        {
            DrawVoxelFile(file);
        }
        catch (Exception e)
        {
            Log.Error($"{path}: voxel object \"{name}\" stops building its models ({e.GetType().Name}: {e.Message}); this model and the ones after it are not built", this);
        }
    }

    /// Builds the chosen model, or every model: the first on this object, each later one on a sibling.
    public void DrawVoxelFile(IVoxFile file)
    {
        var models = file.Models;
        if (!buildEntire)
        {
            if (buildModel < 0 || buildModel >= models.Length) return;
            CreateMeshObject(buildModel);
            BuildModel(models[buildModel], buildModel);
            return;
        }
        for (int i = 0; i < models.Length; i++)
        {
            if (debug) Log.Info("Drawing Model " + i + "...", this);
            if (i == 0)
            {
                CreateMeshObject(0);
                BuildModel(models[0], 0);
                continue;
            }
            var sibling = CreateSibling(i);
            sibling.CreateMeshObject(i);
            sibling.BuildModel(models[i], i);
        }
    }

    /// Takes how <paramref name="other"/>'s model is meshed and broken: its material, its kind of
    /// destruction with its settings (shared, not copied), its mass and the timing of its rebuilds.
    public void CopyBreakingFrom(VoxelObject other)
    {
        material = other.material;
        destructible = other.destructible;
        destructionType = other.destructionType;
        relativeSize = other.relativeSize;
        destructionGS = other.destructionGS;
        destructionFNRS = other.destructionFNRS;
        destructionFRS = other.destructionFRS;
        destructionPFS = other.destructionPFS;
        particle = other.particle;
        totalMass = other.totalMass;
        destroyDestructionPercentage = other.destroyDestructionPercentage;
        generationType = other.generationType;
        loadingTime = other.loadingTime;
        delayRecalculation = other.delayRecalculation;
        structuralCollapse = other.structuralCollapse;
        strength = other.strength;
    }

    private VoxelObject CreateSibling(int modelIndex)
    {
        var go = new GameObject(name + " " + (modelIndex + 1));
        go.transform.SetPositionAndRotation(transform.position, transform.rotation);
        go.transform.localScale = new Vec3(objectScale);
        go.transform.SetParent(transform.parent, true);
        var s = go.AddComponent<VoxelObject>();
        s.CopyBreakingFrom(this);
        s.debug = debug;
        s.pivotType = pivotType;
        s.destructionCount = destructionCount;
        s.destructionSS = destructionSS;
        s.drag = drag;
        s.angularDrag = angularDrag;
        s.constraints = constraints;
        s.interpolation = interpolation;
        s.collisionMode = collisionMode;
        s.useConvexCollider = useConvexCollider;
        s.use32BitInt = use32BitInt;
        s.isResetable = isResetable;
        s.objectScale = objectScale;
        s.startWithPhysics = startWithPhysics;
        s.path = path;
        s.exportMesh = exportMesh;
        s.addVoxelCollider = addVoxelCollider;
        s.collisionScale = collisionScale;
        s.destroyWhenFullyDestroyed = destroyWhenFullyDestroyed;
        s.onFullyDestructed = onFullyDestructed;
        s.onDestructionPercentage = onDestructionPercentage;
        s.onDestruction = onDestruction;
        s.notBuildOnStart = true;
        return s;
    }

    /// The child that shows model k: "VoxelModel k", turned so that the model's up axis z is the
    /// scene's y, with a mesh holder and a renderer that casts shadows from both sides.
    private void CreateMeshObject(int modelIndex)
    {
        // On the voxel object's own layer, so that a scene can sort the building's collider apart.
        var go = new GameObject("VoxelModel " + modelIndex) { layer = gameObject.layer };
        go.transform.SetParent(transform, false);
        go.transform.localPosition = new Vec3(-0.5f, 0.5f, 0.5f);
        go.transform.localRotation = Rotation.Euler(-90f, 0f, 0f);
        go.transform.localScale = Vec3.One;
        var filter = go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        renderer.shadowCastingMode = ShadowCastingMode.TwoSided;
        meshFiler = filter;
        transform.localScale = new Vec3(objectScale);
    }

    public void BuildModel(IModel model, int modelIndex)
    {
        activateOnRecalculation = [];
        length = new Int3((int)MathF.Round(model.Size.X), (int)MathF.Round(model.Size.Y), (int)MathF.Round(model.Size.Z));
        int n = length.x * length.y * length.z;
        arrayLength = new Int4(12 * n, 6 * n, 12 * n, 12 * n);
        if (debug) Log.Info("Read Model Dimensions: " + string.Format(null, "{0}/{1}/{2}", length.x, length.y, length.z), this);
        data = VoxToVoxelData.GenerateVoxelData(model, this);
        if (isResetable) dataCopy = new VoxelData(length, (Voxel[])data.Blocks.Clone());
        if (destroyDestructionPercentage) initialVoxelCount = GetVoxelCount();
        CheckDestructionSounds();
        if (destructionType == DestructionType.PreCalculatedFragments && destructible) PrepareFragments(modelIndex);
        PrepareCollapse();
        FinishModel();
    }

    public void FinishModel()
    {
        if (debug) Log.Info("Creating Mesh...", this);
        var meshObject = meshFiler!.gameObject;
        MeshCollider? meshCollider = null;
        if (createCollider || startWithPhysics)
        {
            meshCollider = meshObject.AddComponent<MeshCollider>();
            meshCollider.convex = useConvexCollider;
        }
        if (addVoxelCollider) AddVoxelCollider(meshObject);
        if (startWithPhysics)
        {
            meshCollider!.convex = true;
            AddBody(meshObject);
        }
        activeRb = startWithPhysics;
        _buildTask = StartTask(CreateVoxelMesh(meshFiler, true));
    }

    // Hooks that destruction fills in: the sound clip check against the destruction sound manager,
    // the precomputed fragments of a model, the collider that lets a moving building do damage, and
    // the release of the fragment selection job.
    partial void CheckDestructionSounds();
    partial void PrepareFragments(int modelIndex);
    partial void AddVoxelCollider(GameObject meshObject);
    partial void DisposeFragmentJobs();

    /// Moves the mesh object once, after the first mesh is in place, so that the chosen point of the
    /// mesh bounds lies on this object's origin.
    public void ProcessPivot()
    {
        if (pivotSet) return;
        pivotSet = true;
        var mesh = meshFiler!.sharedMesh;
        if (mesh is null) return;
        mesh.RecalculateBounds();
        Vec3 p;
        switch (pivotType)
        {
            case PivotType.Center: p = mesh.bounds.center; break;
            case PivotType.Min: p = mesh.bounds.min; break;
            default: return;
        }
        var t = meshFiler.transform;
        t.position = t.TransformPoint(p);
        t.localPosition = -t.localPosition;
        t.localPosition += new Vec3(-0.5f, 0.5f, 0.5f);
    }

    // ---- index rules ----

    public int GetVoxelCount()
    {
        int count = 0;
        foreach (var cell in data.Blocks ?? []) if (cell.active) count++;
        return count;
    }

    public bool Exists()
    {
        foreach (var cell in data.Blocks ?? []) if (cell.active) return true;
        return false;
    }

    public int To1D(Vec3 p) => (int)(p.X + (p.Y + p.Z * length.y) * length.x);

    public static Vec3 To3D(long index, int xMax, int yMax)
    {
        int i = (int)index, s = xMax * yMax;
        return new Vec3(i % s % xMax, i % s / xMax, i / s);
    }

    public static Vec3 GetMinV3(Cubeload.Voxel[] voxels)
    {
        var min = voxels[0].Position;
        foreach (var v in voxels) min = Vec3.Min(min, v.Position);
        return min;
    }
}
