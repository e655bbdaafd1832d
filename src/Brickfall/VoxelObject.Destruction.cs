using System.Collections;
using Engine;

namespace Brickfall;

public sealed partial class VoxelObject
{
    /// The nearest-fragment selection in progress; at most one per object.
    public FragmentBuilder? fragmentBuilder;

    private static readonly ColorRGBA NoVoxelColour = new(1f, 0f, 1f, 1f);
    private static readonly ColorRGBA EmptyCellColour = new(0f, 0f, 0f, 1f);
    private const int SelectionLooks = 10;

    // ---- intake ----

    /// A contact reported by a <see cref="VoxelCollider"/>: the impact speed × its scale is the strength.
    public void OnVoxelCollision(Collision collision, float _collisionScale)
    {
        if (!destructible) return;
        if (collision.contactCount == 0) return;
        float strength = collision.relativeVelocity.Length() * _collisionScale;
        var contact = collision.GetContact(0);
        ComputeCollision(strength, contact.point, contact.normal, -1f);
    }

    public void AddDestruction(float strength, Vec3 point, Vec3 normal) => AddDestruction(strength, point, normal, -1f);

    public void AddDestruction(float strength, Vec3 point, Vec3 normal, float overrideMax)
    {
        if (destructible) ComputeCollision(strength, point, normal, overrideMax);
    }

    // The single gate every request passes.
    private void ComputeCollision(float relativeVel, Vec3 point, Vec3 normal, float overrideMax)
    {
        if (debug)
            Log.Info(string.Format(null, "Destruction entering with strength: {0}, point: {1}, normal: {2}, overrideMax: {3}",
                relativeVel, point, normal, overrideMax), this);
        if (!(relativeVel > destructionGS.minCollisionMag)) return;
        // A building whose model is not built (missing file, unreadable model) has nothing to break.
        if (data.Blocks is null || meshFiler is null || !isActiveAndEnabled) return;
        StartTask(FrameSections.Timed(FrameSection.Pass, CreateDestruction(relativeVel, point, normal, overrideMax)));
    }

    // −1 stands for the settings' radius, read at the moment it is needed.
    private float SearchRadius(float overrideMax) => overrideMax == -1f ? destructionGS.maxVoxelDistance : overrideMax;

    // ---- the pass ----

    /// One destruction pass: a sound, the removal of the chosen kind, the report, whole-object
    /// physics on the first hit, and the rebuild once no other pass is in flight.
    public IEnumerator CreateDestruction(float relativeVel, Vec3 point, Vec3 normal, float overrideMax)
    {
        destructionCount += 1;
        PlayDestructionSound(relativeVel, point);

        switch (destructionType)
        {
            case DestructionType.PassiveVoxelRemoval:
            case DestructionType.ActiveVoxelRemoval:
                {
                    var localPoint = meshFiler!.transform.InverseTransformPoint(point);
                    int removalCount = (int)MathF.Floor(relativeVel * destructionGS.collisionStrength);
                    var col = NoVoxelColour;
                    bool active = destructionType == DestructionType.ActiveVoxelRemoval;
                    for (int n = 0; n < removalCount; n++)
                    {
                        int g = GetNearestVoxel(localPoint, SearchRadius(overrideMax));
                        if (g == -1) break;
                        col = data.Blocks[g].color;
                        if (active) MakeCube(g, col, normal);
                        SetVoxel(g, new Voxel(EmptyCellColour, false));
                    }
                    if (delayRecalculation) yield return null;
                    if (particle && removalCount > 0) ShowParticle(point, normal, col);
                    break;
                }
            case DestructionType.FragmentationRemoval:
                {
                    var localPoint = meshFiler!.transform.InverseTransformPoint(point);
                    int removalCount = (int)MathF.Floor(relativeVel * destructionGS.collisionStrength);
                    int j = 0;
                    while (j < removalCount)
                    {
                        int size = FragmentSize(relativeVel);
                        var fragmentArray = new List<Cubeload.Voxel>(Math.Max(size, 0));
                        int v = GetNearestVoxel(localPoint, SearchRadius(overrideMax));
                        if (v == -1) break;
                        for (int k = 0; k < size; k++)
                        {
                            if (k > 0)
                            {
                                v = GetRandomNeighboar(v);
                                if (v == -1) break;
                            }
                            fragmentArray.Add(ToRecord(v));
                            SetVoxel(v, new Voxel(EmptyCellColour, false));
                        }
                        if (delayRecalculation) yield return null;
                        if (fragmentArray.Count > 0)
                        {
                            MakeRunTimeFragment(fragmentArray, normal);
                            j += fragmentArray.Count;
                        }
                        j += 1;
                    }
                    break;
                }
            case DestructionType.PreCalculatedFragments:
                {
                    float e = relativeVel * destructionGS.collisionStrength;
                    if (destructionPFS.useJobFragmentation)
                    {
                        int removalCount = (int)MathF.Floor(e / ((destructionPFS.fragSphereRadiusMax + destructionPFS.fragSphereRadiusMin) * 0.5f));
                        if (removalCount <= 0) break;
                        for (int look = 1; fragmentBuilder is not null; look++)
                        {
                            if (look >= SelectionLooks)
                            {
                                destructionCount -= 1;
                                yield break;
                            }
                            yield return null;
                        }
                        var selection = fragmentBuilder = new FragmentBuilder(fragmentsT ?? [], removalCount, point);
                        if (delayRecalculation) yield return null;
                        // A reset in between has released the selection; its result is gone with it.
                        var chosen = selection.GetFragments();
                        selection.Dispose();
                        float r = SearchRadius(overrideMax), r2 = r * r;
                        var fragments = fragmentsT ?? [];
                        foreach (int index in chosen)
                        {
                            if (index == -1 || index >= fragments.Length) break;
                            var t = fragments[index];
                            if (!t) continue;
                            if (Vec3.DistanceSquared(t.position, point) > r2) continue;
                            // Nearest first: a big hit sets its far pieces loose over the next frames.
                            _toRelease.Enqueue((t, normal, TakeCells(t)));
                        }
                        SetLooseWaiting();
                        if (ReferenceEquals(fragmentBuilder, selection)) fragmentBuilder = null;
                    }
                    else
                    {
                        int released = 0, wanted = (int)MathF.Floor(e);
                        var fragments = fragmentsT ?? [];
                        while (released < wanted)
                        {
                            int nearest = -1;
                            float nearestD = float.PositiveInfinity;
                            for (int i = 0; i < fragments.Length; i++)
                            {
                                var t = fragments[i];
                                if (!t || t.gameObject.activeInHierarchy) continue;
                                float d = Vec3.DistanceSquared(t.position, point);
                                if (d < nearestD) (nearest, nearestD) = (i, d);
                            }
                            if (nearest == -1) break;
                            float r = SearchRadius(overrideMax);
                            if (nearestD > r * r) break;
                            released += ReleaseFragment(fragments[nearest], normal);
                        }
                    }
                    break;
                }
        }

        // What lost its support leaves with this pass's removals, before they are counted; a
        // falling piece falls apart into its parts.
        using (FrameSections.Time(FrameSection.Collapse))
        {
            CollapseLoose();
            SplitApart();
        }

        // Report: exactly one of the two per pass.
        if (destroyDestructionPercentage)
        {
            destructionPercentage = 1f - GetVoxelCount() / (float)initialVoxelCount;
            onDestructionPercentage.Invoke(point, relativeVel, destructionPercentage);
        }
        else
        {
            onDestruction.Invoke(point, relativeVel);
        }

        if (!activeRb && destructionGS.physicsOnCollision) GiveWholeObjectPhysics();

        // Rebuild once, after the last of the passes in flight, and never over a running rebuild;
        // and only once every piece is out, so that no hole shows without its piece.
        if (destructionCount == 1)
        {
            while (_toRelease.Count > 0) yield return null;
            if (recalculationI is { IsDone: false } previous) yield return previous;
            if (meshFiler) recalculationI = StartTask(RebuildVoxelMesh(meshFiler!));
        }
        destructionCount -= 1;
    }

    private void PlayDestructionSound(float relativeVel, Vec3 point)
    {
        var clips = destructionSS.collisionClip;
        if (clips is null || clips.Count == 0) return;
        var name = clips[Rng.Range(0, clips.Count)];
        var manager = SoundManager.instance;
        if (!manager) return;
        float volume = Math.Clamp(relativeVel / destructionSS.soundVolumeScale, 0.1f, 2f);
        manager!.Play(name, "Game", true, point, true, volume);
    }

    private int FragmentSize(float relativeVel)
    {
        if (relativeSize) return (int)MathF.Round(relativeVel * destructionFRS.relativeFragmentScale, MidpointRounding.ToEven);
        int min = destructionFNRS.minFragmentSize, max = destructionFNRS.maxFragmentSize;
        return min >= max ? min : Rng.Range(min, max);
    }

    // A cell as a fragment record: grid coordinates, colour in 0–255.
    private Cubeload.Voxel ToRecord(int index)
    {
        var c = data.Blocks[index].color;
        return new Cubeload.Voxel(CellPosition(index), new Cubeload.ColorRGBA(c.r * 255f, c.g * 255f, c.b * 255f, 255f));
    }

    private Vec3 CellPosition(int index) => To3D(index, data.Size.x, data.Size.y);

    /// The fastest a piece leaves the building. The push is one impulse whatever the piece weighs,
    /// so a single voxel would otherwise leave at hundreds of metres a second, pass through the
    /// ground and fall for ever.
    public const float MaxLaunchSpeed = 25f;

    /// The fastest a piece breaks loose from a hit. A piece passes through its building for a
    /// moment (see <see cref="DestructionGeneralSettings.breakAwayTime"/>), so nothing slows it
    /// there: light pieces leaving at the bombs' limit flew back over the ramp onto the road, and
    /// the car ran into them on every later shot.
    public const float MaxBreakSpeed = 10f;

    /// Pushes a piece that breaks loose along <paramref name="normal"/> by the collision force,
    /// no faster than <see cref="MaxBreakSpeed"/>.
    private void Launch(Rigidbody rb, Vec3 normal) => Push(rb, normal * destructionGS.collisionForce, MaxBreakSpeed);

    /// Gives <paramref name="rb"/> an impulse, scaled down where it would change the body's speed
    /// by more than <paramref name="maxSpeed"/>.
    internal static void Push(Rigidbody rb, Vec3 impulse, float maxSpeed = MaxLaunchSpeed)
    {
        float speed = impulse.Length() / MathF.Max(rb.mass, 1e-6f);
        if (speed > maxSpeed) impulse *= maxSpeed / speed;
        rb.AddForce(impulse, ForceMode.Impulse);
    }

    private float MassUnit => totalMass / (data.Size.x * data.Size.y * data.Size.z);

    private void ShowParticle(Vec3 point, Vec3 normal, ColorRGBA col)
    {
        var effect = Instantiate(particle!, point, Rotation.FromToRotation(Vec3.UnitY, normal));
        if (effect.GetComponentInChildren<ParticleSystem>(true) is { } system)
        {
            system.startColor = col;
            system.startColorMax = col;
        }
        Destroy(effect, 1f);
    }

    // A removed voxel of an active-removal pass: a coloured unit cube with its own body.
    private void MakeCube(int cell, ColorRGBA col, Vec3 normal)
    {
        using var _ = FrameSections.Time(FrameSection.Fragments);
        var cube = new GameObject(name + " Voxel");
        cube.transform.position = meshFiler!.transform.TransformPoint(CellPosition(cell));
        cube.transform.rotation = meshFiler.transform.rotation;
        cube.transform.localScale = new Vec3(objectScale);
        cube.AddComponent<MeshFilter>().sharedMesh = UnitCube.Coloured(col);
        cube.AddComponent<MeshRenderer>().sharedMaterial = material;
        cube.AddComponent<BoxCollider>();
        var rb = cube.AddComponent<Rigidbody>();
        rb.mass = MassUnit;
        rb.drag = 0f;
        rb.angularDrag = 0.05f;
        rb.interpolation = interpolation;
        AsRubble(rb);
        Launch(rb, normal);
        BreakAway(cube);
        if (delayRecalculation)
        {
            cube.SetActive(false);
            activateOnRecalculation.Add(cube);
        }
    }

    private void MakeRunTimeFragment(List<Cubeload.Voxel> records, Vec3 normal)
    {
        using var _ = FrameSections.Time(FrameSection.Fragments);
        if (BuildRunTimeFragment(records, delayRecalculation) is not { } built) return;
        var (go, rb) = built;
        Launch(rb, normal);
        BreakAway(go);
        // Shrinks away after a while as a prepared fragment does: pieces that stayed for good
        // piled up where the car runs, and those on the road slowed every later shot.
        HideFragment(go.transform);
        if (delayRecalculation) activateOnRecalculation.Add(go);
    }

    /// A fragment of <paramref name="records"/>' cells with its body, standing where the cells
    /// are in the grid; null when it has no mesh.
    private (GameObject go, Rigidbody rb)? BuildRunTimeFragment(List<Cubeload.Voxel> records, bool delay)
    {
        using var _ = FrameSections.Time(FrameSection.Fragments);
        var min = records[0].Position;
        foreach (var r in records) min = Vec3.Min(min, r.Position);
        var go = new GameObject(name + " Fragment");
        // Turned like the building, so that its cells line up with the hole they left.
        go.transform.SetPositionAndRotation(meshFiler!.transform.TransformPoint(min), transform.rotation);
        go.transform.localScale = new Vec3(objectScale);
        var fragment = go.AddComponent<VoxelStruct>();
        fragment.waitingIn = activateOnRecalculation;
        fragment.BuildObject(records, material, allocator, delay, isResetable ? this : null);
        if (!go) return null;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = MassUnit * records.Count;
        rb.drag = drag;
        rb.angularDrag = angularDrag;
        rb.interpolation = interpolation;
        AsRubble(rb);
        return (go, rb);
    }

    /// Clears the fragment's cells in the grid and sets it loose; returns its cell count.
    private int ReleaseFragment(Transform t, Vec3 normal)
    {
        int cells = TakeCells(t);
        SetLoose(t, normal, cells);
        return cells;
    }

    /// Clears the fragment's cells in the grid; returns how many it has.
    private int TakeCells(Transform t)
    {
        var cells = t.GetComponent<VoxelFragment>()?.fragment ?? [];
        foreach (int i in cells)
            if ((uint)i < (uint)data.Blocks.Length) SetVoxel(i, new Voxel { color = data.Blocks[i].color, active = false });
        return cells.Count;
    }

    /// Shows a fragment whose <paramref name="cells"/> cells are gone and gives it its push.
    private void SetLoose(Transform t, Vec3 normal, int cells)
    {
        using var _ = FrameSections.Time(FrameSection.Fragments);
        t.gameObject.SetActive(true);
        t.SetParent(null, true);
        if (t.GetComponent<Rigidbody>() is { } rb)
        {
            rb.mass = MassUnit * cells;
            rb.drag = drag;
            rb.angularDrag = angularDrag;
            rb.constraints = constraints;
            rb.interpolation = interpolation;
            rb.collisionDetectionMode = collisionMode;
            Launch(rb, normal);
        }
        BreakAway(t.gameObject);
    }

    /// A piece's body sleeps as rubble does: after half a second at rest (a second by default), and
    /// it counts against the world's awake debris, so that past the cap the oldest pieces lying
    /// still sleep. A heap of pieces is one group to the physics, awake while any of them rocks: a
    /// blast's hundreds stayed awake for seconds, at several milliseconds a step.
    public static void AsRubble(Rigidbody rb)
    {
        rb.isDebris = true;
        rb.sleepDelay = RubbleSleepDelay;
    }

    public const float RubbleSleepDelay = 0.5f;

    private void GiveWholeObjectPhysics()
    {
        activeRb = true;
        var meshObject = meshFiler!.gameObject;
        if (meshObject.GetComponent<MeshCollider>() is { } meshCollider) meshCollider.convex = true;
        AddBody(meshObject);
    }

    /// Gives the mesh object a rigid body with this object's mass, drag and constraints.
    private void AddBody(GameObject meshObject)
    {
        var rb = meshObject.AddComponent<Rigidbody>();
        rb.mass = totalMass;
        rb.drag = drag;
        rb.angularDrag = angularDrag;
        rb.constraints = constraints;
        rb.interpolation = interpolation;
        rb.collisionDetectionMode = collisionMode;
    }

    // ---- searches ----

    private int GetNearestVoxel(Vec3 point, float maxDistance) => NearestVoxel.Find(data.Blocks, data.Size, point, maxDistance);

    // An active face neighbour, starting from a random direction and trying all six.
    private int GetRandomNeighboar(int voxel)
    {
        var size = data.Size;
        var p = CellPosition(voxel);
        int px = (int)p.X, py = (int)p.Y, pz = (int)p.Z;
        int d = Rng.Range(0, 6);
        for (int tries = 0; tries < 6; tries++, d = (d + 1) % 6)
        {
            int axis = d % 3, step = d <= 2 ? 1 : -1;
            int x = px + (axis == 0 ? step : 0), y = py + (axis == 1 ? step : 0), z = pz + (axis == 2 ? step : 0);
            if (x < 0 || y < 0 || z < 0 || x >= size.x || y >= size.y || z >= size.z) continue;
            int n = data.Index(x, y, z);
            if (data.Blocks[n].active) return n;
        }
        return -1;
    }

    // ---- hooks of the model build ----

    partial void CheckDestructionSounds()
    {
        if (!destructible || destructionSS.collisionClip is not { Count: > 0 } || SoundManager.instance) return;
        destructionSS.collisionClip = [];
        Log.Warning("You are using collision clips, but there is no Sound Manager in the scene!", this);
    }

    partial void AddVoxelCollider(GameObject meshObject) =>
        meshObject.AddComponent<VoxelCollider>().collisionScale = collisionScale;

    partial void PrepareFragments(int modelIndex) => PrecalculateFragments(modelIndex);

    partial void DisposeFragmentJobs() => fragmentBuilder?.Dispose();

    // ---- hiding released fragments ----

    /// Shrinks a released fragment's mesh after a while, once it rests; the fragment and its body stay.
    public void HideFragment(Transform t) => StartTask(FrameSections.Timed(FrameSection.Fragments, hideFragment(t, _waitFor5Seconds)));

    private IEnumerator hideFragment(Transform t, WaitForSeconds wait)
    {
        yield return wait;
        if (!t || t.childCount == 0) yield break;
        var child = t.GetChild(0);
        var body = t.GetComponent<Rigidbody>();
        // A piece still moving goes on as it is, in sight: it falls into the water and is paid for
        // there. It is looked at again until it rests or has sunk below all it could touch.
        bool still = false;
        while (!MayStop(child, body, ref still))
        {
            yield return _waitForStopLook;
            if (!t) yield break;
        }
        // Then it stops and touches nothing on its way out: a collider that shrinks is built anew
        // in every step, and a hit's worth of them cost 4 ms a frame for half a second.
        StopPiece(t, body);
        if (child) child.TweenScale(0.001f, 0.5f).SetTarget(child.gameObject);
    }

    private readonly WaitForSeconds _waitForStopLook = new(0.25f);

    /// Whether a piece on its way out can stop without a player seeing it stand still: it has no
    /// body, it rests (asleep, or all but still at this look and the one before: a piece resting on
    /// others may be kept awake by them), it is below <see cref="DestructionGeneralSettings.stopBelowHeight"/>,
    /// or its mesh was taken away (a reward zone does that).
    private bool MayStop(Transform mesh, Rigidbody? body, ref bool stillBefore)
    {
        if (body is null || !body || body.isKinematic || body.IsSleeping() || !mesh || !mesh.gameObject.activeSelf) return true;
        if (body.position.Y < destructionGS.stopBelowHeight) return true;
        bool still = body.velocity.LengthSquared() < StillSpeed * StillSpeed && body.angularVelocity.LengthSquared() < StillSpeed * StillSpeed;
        bool rests = still && stillBefore;
        stillBefore = still;
        return rests;
    }

    /// Below this speed (metres, and radians, a second) a piece counts as still. A falling piece is
    /// never this slow at two looks a quarter second apart.
    private const float StillSpeed = 0.05f;

    private static void StopPiece(Transform t, Rigidbody? body)
    {
        if (body is not null && body) body.isKinematic = true;
        foreach (var c in t.GetComponentsInChildren<Collider>()) c.enabled = false;
    }
}
