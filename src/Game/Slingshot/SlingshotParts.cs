using Brickfall;
using Engine;
using Game.Upgrades;
using ColorRGBA = Engine.ColorRGBA;

namespace Game.Slingshot;

/// Builds the slingshot and its car for a level scene: the Y frame that turns after the seat, the
/// seat with its two ropes, the car with one body per step of the car upgrade (each with its toon
/// and plain look and its trail), the aim arrow and the pull percentage, wired to each other.
/// Everything is made inside a scene builder, so a level can change the values before anything wakes.
public static class SlingshotParts
{
    public const string CarModelPath = "models/car.vox", SlingshotModelPath = "models/slingshot.vox";

    /// Height of the seat, and of the car's centre in it, above the slingshot's foot.
    public const float SeatHeight = 1.3f;

    /// Local z of the seat at rest; the pull limits of the pull-length upgrade must lie below it.
    public const float SeatRestZ = -1.7f;

    /// <summary>
    /// Rope ends in the turning node's space, so they swing with the frame. They lie 0.4 above the
    /// seat's height and, at z 0, 1.7 in front of the resting seat.
    /// </summary>
    public static readonly Vector3 TipLeft = new(-1.45f, 1.7f, 0f), TipRight = new(1.45f, 1.7f, 0f);

    private static readonly ColorRGBA Outline = ColorRGBA.FromHex("#1B1B24");

    public static SlingshotController Build(Vector3 position, Quaternion rotation)
    {
        var root = new GameObject("Slingshot");
        root.transform.SetPositionAndRotation(position, rotation);
        var controller = root.AddComponent<SlingshotController>();
        root.AddComponent<InputController>();

        var frameMeshes = VoxModels.Load(SlingshotModelPath, "the slingshot");
        var wood = new Material("Slingshot");

        var turn = new GameObject("Turn").transform;
        turn.SetParent(root.transform, false);
        var frameMesh = frameMeshes.Length > 0 ? frameMeshes[0] : VoxModels.Box(new Vector3(3.2f, 2f, 0.4f), ColorRGBA.FromHex("#8B5A2B"));
        VoxModels.Show("Frame", turn, frameMesh, wood, Vector3.Zero, new Vector3(0.5f, 0f, 0.5f));
        var tipL = Anchor("TipLeft", turn, TipLeft);
        var tipR = Anchor("TipRight", turn, TipRight);

        var seatGo = new GameObject("Seat");
        var seat = seatGo.transform;
        seat.SetParent(turn, false);
        seat.localPosition = new Vector3(0f, SeatHeight, SeatRestZ);
        var swerve = seatGo.AddComponent<SwereMovement>();
        // The whole sideways range over three quarters of the screen's width; a full pull over 30 % of its height.
        swerve.swereSpeedX = 2.7f;
        swerve.swereSpeedY = 1f / 0.3f;
        swerve.minMaxX = new Vec2(-1f, 1f);
        swerve.minMaxZ = new Vec2(SeatRestZ - 0.3f, SeatRestZ);
        swerve.upgradeEffect = Effect(ParticleEffects.UpgradeSparkle(), seat, new Vector3(0f, 0.3f, 0f));

        var car = BuildCar(seat, swerve, out var carHalfLength);
        var seatMesh = frameMeshes.Length > 1 ? frameMeshes[1] : VoxModels.Box(new Vector3(1.9f, 0.7f, 0.4f), ColorRGBA.FromHex("#5C3A21"));
        VoxModels.Show("SeatModel", seat, seatMesh, wood, new Vector3(0f, -0.35f, -carHalfLength), new Vector3(0.5f, 0f, 0.5f));
        var seatL = Anchor("SeatLeft", seat, new Vector3(-0.95f, 0f, -carHalfLength + 0.1f));
        var seatR = Anchor("SeatRight", seat, new Vector3(0.95f, 0f, -carHalfLength + 0.1f));

        var text = new GameObject("PowerPercentage");
        text.transform.SetParent(seat, false);
        text.transform.localPosition = new Vector3(0f, 1.9f, 0f);
        var label = text.AddComponent<WorldText>();
        label.text = "1%";
        label.size = 0.55f;
        label.color = ColorRGBA.white;
        label.outlineColor = new ColorRGBA(0.1f, 0.1f, 0.18f, 0.8f);
        var lastPull = new GameObject("LastPull");
        lastPull.transform.SetParent(text.transform, false);
        lastPull.transform.localPosition = new Vector3(0f, -0.55f, 0f);
        var lastPullLabel = lastPull.AddComponent<WorldText>();
        lastPullLabel.size = 0.36f;
        lastPullLabel.color = ColorRGBA.FromHex("#FFC93C");
        lastPullLabel.outlineColor = label.outlineColor;
        lastPull.SetActive(false);
        text.SetActive(false);

        var ropeMat = new Material("Rope") { doubleSided = true };
        var dynamics = root.AddComponent<RopeDynamics>();
        dynamics.ropes = [MakeRope("RopeLeft", root.transform, tipL, seatL, ropeMat), MakeRope("RopeRight", root.transform, tipR, seatR, ropeMat)];
        dynamics.radiusLimits = new Vec2(0.045f, 0.075f);
        dynamics.resolutionLimits = new Vec2(10f, 16f);
        dynamics.stiffnessLimits = new Vec2(0.35f, 1f);
        dynamics.ropeMat = ropeMat;
        dynamics.colourGradient = TwoColours(ColorRGBA.FromHex("#4A3426"), ColorRGBA.FromHex("#D7263D"));
        dynamics._swereMovement = swerve;

        var haptic = root.AddComponent<ContinuousHaptic>();
        haptic.hapticDelayLimits = new Vec2(0.04f, 0.25f);
        haptic.seatTransform = seat;

        controller.car = car;
        controller._ropeDynamics = dynamics;
        controller.movementTransform = seat;
        controller.rotationTransform = turn;
        controller.minMaxRotation = new Vec2(12f, -12f);
        controller._swerveMovement = swerve;
        // A full pull launches at 16.6 with the first level's pull length and at 21 with the top one's:
        // half a pull then falls short of every building, whatever the upgrade.
        controller.carShootForce = new Vec2(16f, 21f);
        controller.powerPercentageText = label;
        controller.shotTrail = BuildShotTrail(root, controller, car, lastPullLabel);
        return controller;
    }

    /// Wires the upgrade tracks: a bought pull length and a bought car take effect at once.
    public static void WireUpgrades(SlingshotController slingshot, IReadOnlyList<Upgrade> tracks)
    {
        // Tracks are picked by position, so the list needs the pull length first and the car
        // second; a shorter list throws here.
        tracks[0].onUpgradeEvent.AddListener(slingshot._swerveMovement.AssignCurrentMaxZ);
        tracks[1].onUpgradeEvent.AddListener(slingshot.car.AssignCollisionScale);
    }

    /// <summary>
    /// Physics and steering go on the car object itself, while the bodies are children that hold
    /// only looks and trails, so changing the body leaves the physics components in place.
    /// </summary>
    private static Car BuildCar(Transform seat, SwereMovement swerve, out float halfLength)
    {
        var meshes = VoxModels.Load(CarModelPath, "the car");
        // Guarantees at least one body, which the lookup of bodies[0] below relies on.
        if (meshes.Length == 0) meshes = [VoxModels.Box(new Vector3(1.5f, 1.4f, 2.8f), ColorRGBA.FromHex("#E63946"))];

        // One collider round every body: the widest, tallest and longest of them.
        var size = Vector3.Zero;
        // The maximum is taken per axis, so the result may match no single body: (1.5, 1.4, 2.8)
        // and (1.8, 1.2, 2.6) give (1.8, 1.4, 2.8).
        foreach (var m in meshes) size = Vector3.Max(size, VoxModels.GameBounds(m).size);
        halfLength = size.Z * 0.5f;

        var go = new GameObject("Car") { tag = Car.CarTag, layer = Levels.Layers.Car };
        go.transform.SetParent(seat, false);
        var car = go.AddComponent<Car>();
        var body = go.AddComponent<Rigidbody>();
        body.mass = 1f;
        // Without gravity the car stays in the seat as built instead of dropping out of it.
        body.useGravity = false;
        body.angularDrag = 0.5f;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        body.collisionDetectionMode = CollisionDetectionMode.Discrete;
        go.AddComponent<BoxCollider>().size = size;
        car._voxelCollider = go.AddComponent<VoxelCollider>();
        car._splineFollower = go.AddComponent<SplineFollower>();
        var steer = go.AddComponent<CarMidAirControl>();
        steer._swereMovement = swerve;
        steer.rb = body;
        steer.sensitivity = 80f;
        car._midAirControl = steer;
        car._rigidbody = body;
        car.minMovementDelta = 0.02f;

        var toon = new Material("CarToon");
        var plain = new Material("CarPlain");
        var outline = new Material("CarOutline") { lit = false, color = Outline };
        var bodies = new GameObject[meshes.Length];
        // The collider is centred on the car, so its underside is half its height down, at -0.7
        // for a height of 1.4. All bodies get this same offset.
        var bottom = new Vector3(0f, -size.Y * 0.5f, 0f);
        for (int i = 0; i < meshes.Length; i++)
        {
            var b = new GameObject($"Body{i}");
            b.transform.SetParent(go.transform, false);
            // The body's own renderer draws the outline of the toon look; its children are the two looks.
            var shown = VoxModels.Show("Toon", b.transform, meshes[i], toon, bottom, new Vector3(0.5f, 0f, 0.5f));
            b.AddComponent<MeshFilter>().sharedMesh = VoxModels.OutlineShell(meshes[i], 0.35f, Outline);
            b.AddComponent<MeshRenderer>().sharedMaterial = outline;
            (b.transform.localPosition, b.transform.localRotation, b.transform.localScale) =
                (shown.transform.localPosition, shown.transform.localRotation, shown.transform.localScale);
            // The body has just taken over this placement for its outline. Left on the child as
            // well, the offset, turn and scale would apply twice and the look would no longer fit
            // its outline.
            shown.transform.SetLocalPositionAndRotation(Vector3.Zero, Quat.Identity);
            shown.transform.localScale = Vector3.One;
            var plainLook = VoxModels.Show("Plain", b.transform, meshes[i], plain, Vector3.Zero, Vector3.Zero);
            plainLook.transform.SetLocalPositionAndRotation(Vector3.Zero, Quat.Identity);
            plainLook.transform.localScale = Vector3.One;
            // Has to follow the two looks: the trail is found later by its place as the third
            // child.
            var trail = Instantiate(ParticleEffects.CarTrail(), b.transform);
            trail.name = "Trail";
            // The trail sits at the back of the car, under the body's turn and scale.
            trail.transform.position = go.transform.TransformPoint(new Vector3(0f, -size.Y * 0.3f, -size.Z * 0.5f));
            trail.SetActive(false);
            b.SetActive(i == 0);
            bodies[i] = b;
        }
        car.carMeshes = bodies;
        // Child 2 is the trail, after Toon and Plain. Adding or reordering children of a body
        // breaks this index.
        car.trailsContainer = bodies[0].transform.GetChild(2).gameObject;
        car.upgradeEffect = Effect(ParticleEffects.UpgradeSparkle(), go.transform, Vector3.Zero);
        car._directionalArrow = BuildArrow(go.transform, swerve, size);
        return car;
    }

    /// The last shot's dots, drawn unlit and slightly see-through so they never hide the building.
    private static ShotTrail BuildShotTrail(GameObject root, SlingshotController controller, Car car, WorldText lastPull)
    {
        var trail = root.AddComponent<ShotTrail>();
        trail.slingshot = controller;
        trail.car = car;
        trail.lastPullText = lastPull;
        // Deliberately left without a parent: the dot mesh is built from world positions, which a
        // moved or turned parent would shift.
        var dots = new GameObject("ShotTrailDots");
        trail.dots = dots.AddComponent<MeshFilter>();
        var renderer = dots.AddComponent<MeshRenderer>();
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        // Blending is needed for the dots' vertex alpha, which falls from 0.95 to 0.6 along the
        // path.
        renderer.sharedMaterial = new Material("ShotTrail") { lit = false, blendMode = BlendMode.Transparent, doubleSided = true };
        dots.SetActive(false);
        return trail;
    }

    private static GameObject Instantiate(GameObject template, Transform parent) => EngineObject.Instantiate(template, parent);

    private static DirectionalArrow BuildArrow(Transform car, SwereMovement swerve, Vector3 carSize)
    {
        var go = new GameObject("DirectionalArrow");
        go.transform.SetParent(car, false);
        // Just above the collider's underside and 0.3 ahead of its front: for a size of (1.5, 1.4,
        // 2.8) that is y -0.65 and z 1.7.
        go.transform.localPosition = new Vector3(0f, -carSize.Y * 0.5f + 0.05f, carSize.Z * 0.5f + 0.3f);
        go.AddComponent<MeshFilter>().sharedMesh = ArrowMesh(1.1f, 4.5f);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        renderer.sharedMaterial = new Material("Arrow")
        {
            mainTexture = ChevronTexture(),
            blendMode = BlendMode.Transparent,
            lit = false,
            doubleSided = true,
        };
        var arrow = go.AddComponent<DirectionalArrow>();
        arrow.arrowMesh = renderer;
        // One scroll moves the texture by a whole tile, so the restart of the loop does not show.
        // A tile is as long as the arrow is wide, 1.1, which makes about 1.8 units per second.
        arrow.arrowAnimSpeed = 0.6f;
        arrow._swereMovement = swerve;
        var g = new Gradient();
        // The middle colour is reached at a pull share of 0.55, and alpha stays at 0.9 throughout.
        g.SetKeys(
            [new(ColorRGBA.FromHex("#3DD68C"), 0f), new(ColorRGBA.FromHex("#FFC93C"), 0.55f), new(ColorRGBA.FromHex("#FF5A5F"), 1f)],
            [new(0.9f, 0f), new(0.9f, 1f)]);
        arrow._gradient = g;
        go.SetActive(false);
        return arrow;
    }

    /// A flat arrow on the ground pointing forward: a shaft and a head, the texture repeating along it.
    public static Mesh ArrowMesh(float width, float length)
    {
        // Width 1.1 and length 4.5 give a shaft 0.605 wide and 3.51 long with a head of 0.99. The
        // length must exceed 0.9 times the width, or the shaft would run backwards.
        float shaft = width * 0.55f, headLength = width * 0.9f, body = length - headLength;
        Vector3[] v =
        [
            new(-shaft / 2, 0, 0), new(shaft / 2, 0, 0), new(shaft / 2, 0, body), new(-shaft / 2, 0, body),
            new(-width / 2, 0, body), new(width / 2, 0, body), new(0, 0, length),
        ];
        // The texture runs backwards along the arrow, so scrolling it forwards moves the chevrons ahead.
        var uv = new Vector2[v.Length];
        // Dividing both axes by the width keeps the chevrons undistorted, with one tile per arrow
        // width, so about 4.1 along a length of 4.5.
        for (int i = 0; i < v.Length; i++) uv[i] = new Vector2(v[i].X / width + 0.5f, -v[i].Z / width);
        var mesh = new Mesh("Arrow") { vertices = v, uv = uv, normals = Enumerable.Repeat(Vector3.UnitY, v.Length).ToArray() };
        // Two triangles for the shaft and one for the head, all wound the same way round.
        mesh.triangles = [0, 3, 2, 0, 2, 1, 4, 6, 5];
        mesh.RecalculateBounds();
        return mesh;
    }

    /// White chevrons pointing up the texture, with soft edges, on a faint base.
    public static Texture ChevronTexture()
    {
        const int w = 64, h = 64;
        var tex = new Texture(w, h) { wrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Across, dividing by w - 1 makes the outer columns land exactly on -0.5 and 0.5.
                // Along, dividing by h leaves out the value 1, which would repeat row 0 and show
                // as a doubled row when the texture tiles.
                float u = x / (float)(w - 1) - 0.5f, t = y / (float)h;
                // Distance to a chevron whose tip points towards +v.
                float s = t - MathF.Abs(u) * 0.9f;
                // Taking off the floor keeps d from 0 up to 1 for negative s too, so the pattern
                // joins at the tile's ends: t 0 and u 0.5 give s -0.45 and d 0.55.
                float d = s - MathF.Floor(s);
                // Solid for d from 0.13 to 0.37, then fading to nothing over 0.04 on either side:
                // d 0.39 gives 0.5.
                float band = 1f - Mathf.Clamp01((MathF.Abs(d - 0.25f) - 0.12f) / 0.04f);
                // Falls from 1 at 0.44 from the middle to 0 at the outer columns.
                float edge = Mathf.Clamp01((0.5f - MathF.Abs(u)) / 0.06f);
                // The edge factor comes last so that it fades the faint 0.18 base as well as the
                // chevrons.
                float a = MathF.Max(band, 0.18f) * edge;
                tex.SetPixel(x, y, new ColorRGBA(1f, 1f, 1f, a));
            }
        tex.Apply();
        return tex;
    }

    private static Transform Anchor(string name, Transform parent, Vector3 local)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = local;
        return t;
    }

    /// <summary>
    /// Hangs from the given parent while its two ends follow the anchors. Radius, resolution and
    /// stiffness are left out because RopeDynamics writes them at its start and in each aiming
    /// frame.
    /// </summary>
    private static Rope MakeRope(string name, Transform parent, Transform from, Transform to, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        var rope = go.AddComponent<Rope>();
        rope.startAnchor = from;
        rope.endAnchor = to;
        rope.slack = 1.02f;
        return rope;
    }

    /// A copy of an effect template that stays (switched off when done), to be played again and again.
    private static ParticleSystem Effect(GameObject template, Transform parent, Vector3 local)
    {
        var go = Instantiate(template, parent);
        go.transform.localPosition = local;
        // The true includes inactive children, so nested systems that are switched off get the
        // same settings.
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(true))
        {
            ps.stopAction = ParticleStopAction.Disable;
            ps.playOnAwake = false;
        }
        go.SetActive(false);
        // The template needs a particle system on its top object; one only on a child would make
        // this null.
        return go.GetComponent<ParticleSystem>()!;
    }

    /// <summary>
    /// Opaque throughout: alpha is 1 at both ends, so only the colour changes from a at 0 to b at
    /// 1.
    /// </summary>
    private static Gradient TwoColours(ColorRGBA a, ColorRGBA b)
    {
        var g = new Gradient();
        g.SetKeys([new(a, 0f), new(b, 1f)], [new(1f, 0f), new(1f, 1f)]);
        return g;
    }
}
