using Brickfall;
using Cubeload;
using Engine;
using Game.Flow;
using Game.Presentation;
using Game.Slingshot;
using Game.Upgrades;
using ColorRGBA = Engine.ColorRGBA;

namespace Game.Levels;

/// What the level builder added to the common parts, for tests and the bot.
public sealed class LevelScene
{
    public LevelParts parts = null!;
    public LevelFile file = null!;
    public VoxelObject building = null!;
    public SplinePath rampPath = null!;
    /// Where the building's front face meets its ground, and its top, in the world.
    public Vector3 buildingBase, buildingTop;
    /// The building's model box in metres: width, height, depth.
    public Vector3 buildingSize;
}

/// Assembles a level scene: the common parts (managers, interface, slingshot, car, camera rig),
/// then what the level file describes — the building on its island, the water with its reward
/// zones, the road and the ramp with its path and zones, the "Finish" colliders, the final bombs,
/// the camera placements, the upgrade tables and the dressing.
public static class LevelBuilder
{
    /// The level scene built last; the bot and tests read it.
    public static LevelScene? Current { get; private set; }

    public static LevelScene Build(LevelFile level, string file)
    {
        var parts = LevelCommon.Build();
        var scene = new LevelScene { parts = parts, file = level };
        Dress(parts, level.scenery);
        BuildGround(level);
        scene.building = BuildBuilding(parts, level, file, out scene.buildingBase, out scene.buildingTop, out scene.buildingSize);
        scene.rampPath = BuildRamp(parts, level.ramp);
        foreach (var zone in level.rewardZones) Zone("RewardZone", zone, trigger: true).AddComponent<RewardTrigger>();
        foreach (var box in level.finish) Zone("Finish", box, trigger: false).AddComponent<ShotOnlyFinish>();
        BuildBombs(parts, level.bombs);
        PlaceCameras(parts, level.cameras);
        parts.layout.viewPoints = BoxCorners(V(level.building.position), scene.buildingSize, level.building.yaw);
        // The ramp's far end, where the car takes off, stays on the screen.
        var lip = level.ramp.points.MaxBy(p => p[2])!;
        parts.layout.screenPoints = [V(lip)];
        PlaceScoreShot(parts, scene);
        var warmUp = new GameObject("Physics warm-up");
        warmUp.transform.position = PhysicsWarmUp.Place;
        warmUp.AddComponent<PhysicsWarmUp>();
        var breaking = new GameObject("Destruction warm-up");
        breaking.transform.position = DestructionWarmUp.Place;
        breaking.AddComponent<DestructionWarmUp>().like = scene.building;
        ApplyUpgrades(parts, level.upgrades);

        parts.destruction.destructionPercentageRequired = level.requiredShare;
        parts.ui.rewardPerBaseFragment = level.rewardPerFragment;
        parts.ui.perFragmentRewardDelay = level.rewardDelay;
        if (level.shootForce is { } force) parts.slingshot.carShootForce = new Vec2(force[0], force[1]);
        parts.ui.starShots = level.stars;
        parts.game.shotAllowance = level.shots ?? 0;
        Current = scene;
        return scene;
    }

    private static Vector3 V(float[] a) => new(a[0], a[1], a[2]);

    /// The eight corners of a building's box standing on <paramref name="at"/> (its footprint's
    /// centre), <paramref name="size"/> wide, high and deep, turned by <paramref name="yaw"/> degrees.
    private static Vector3[] BoxCorners(Vector3 at, Vector3 size, float yaw)
    {
        var turn = Rotation.Euler(0f, yaw, 0f);
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3(((i & 1) - 0.5f) * size.X, (i >> 1 & 1) * size.Y, ((i >> 2 & 1) - 0.5f) * size.Z);
            corners[i] = at + Vector3.Transform(local, turn);
        }
        return corners;
    }

    // ---------------------------------------------------------------- dressing

    private static void Dress(LevelParts parts, ScenerySpec s)
    {
        var sky = ColorRGBA.FromHex(s.sky);
        parts.camera.backgroundColor = sky;
        var render = RenderSettings.current;
        render.fog = true;
        render.fogStartDistance = s.fogStart;
        render.fogEndDistance = s.fogEnd;
        render.ambientSkyColor = Mix(sky, ColorRGBA.white, 0.35f);
        render.ambientGroundColor = Mix(ColorRGBA.FromHex(s.water), ColorRGBA.FromHex(s.ground), 0.5f) * 0.8f;
        render.shadowDistance = 120f;
        parts.sun.transform.rotation = Rotation.Euler(new Vector3(s.sun[0], s.sun[1], 0f));
        parts.sun.shadowStrength = 0.8f;
    }

    private static ColorRGBA Mix(ColorRGBA a, ColorRGBA b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    /// The sea to the horizon, the shore the slingshot stands on, the road to the ramp, and the island.
    private static void BuildGround(LevelFile level)
    {
        var s = level.scenery;
        var water = ColorRGBA.FromHex(s.water);
        var waterMat = new Material("Water") { color = ColorRGBA.white };
        Solid("Sea", new Vector3(0f, -0.6f, 120f), new Vector3(900f, 1f, 900f), water, Mix(water, ColorRGBA.black, 0.3f), waterMat, collider: false, shadows: false);
        // A lighter shallows ring round the island.
        var isle = V(s.island);
        var isleSize = V(s.islandSize);
        Solid("Shallows", new Vector3(isle.X, -0.45f, isle.Z), new Vector3(isleSize.X + 10f, 0.2f, isleSize.Z + 10f),
            Mix(water, ColorRGBA.white, 0.25f), water, waterMat, collider: false, shadows: false);

        var ground = ColorRGBA.FromHex(s.ground);
        var grass = ColorRGBA.FromHex(s.grass);
        var landMat = new Material("Land");
        // The shore: grass on sand, from behind the slingshot to where the ramp stands.
        float rampEnd = level.ramp.points.Max(p => p[2]);
        float shoreEnd = rampEnd + 2f;
        // Static colliders never overlap one another: touching static pairs still cost the physics
        // contact work every step.
        Solid("Shore", new Vector3(0f, -0.75f, (shoreEnd - 40f) * 0.5f), new Vector3(60f, 1.5f, shoreEnd + 40f), grass, ground, landMat, collider: true);
        Solid("Beach", new Vector3(0f, -0.9f, shoreEnd + 1.51f), new Vector3(60f, 1.3f, 3f), ground, ground, landMat, collider: true);
        // The road runs from under the bottom of the aim view, behind the slingshot, to the ramp.
        Solid("Road", new Vector3(0f, 0.02f, (RoadStart + rampEnd + 2f) * 0.5f), new Vector3(level.ramp.width + 0.8f, 0.06f, rampEnd + 2f - RoadStart),
            ColorRGBA.FromHex(s.road), ColorRGBA.FromHex(s.road), landMat, collider: false);
        // Counted in whole marks: a float step added to a large z stops moving.
        int marks = Math.Max(0, (int)MathF.Ceiling((rampEnd - 3f - RoadStart) / 3f));
        for (int m = 0; m < marks; m++)
            Solid("RoadMark", new Vector3(0f, 0.06f, RoadStart + 2f + 3f * m), new Vector3(0.18f, 0.02f, 1.4f), ColorRGBA.FromHex("#F2F2F2"), ColorRGBA.FromHex("#F2F2F2"), landMat, collider: false, shadows: false);

        GroundDetail(level, shoreEnd, grass);

        // The island: a sand slab from below the water up to the building's ground, with a grass
        // top. A car that lands on it has missed: it is a "Finish".
        float top = isle.Y + isleSize.Y;
        const float bottom = IslandBottom;
        var island = Solid("Island", new Vector3(isle.X, (top + bottom) * 0.5f, isle.Z), new Vector3(isleSize.X, top - bottom, isleSize.Z), ground, ground, landMat, collider: true);
        island.AddComponent<ShotOnlyFinish>();
        Solid("IslandTop", new Vector3(isle.X, top + 0.05f, isle.Z), new Vector3(isleSize.X - 2f, 0.1f, isleSize.Z - 2f), grass, grass, landMat, collider: false);
    }

    /// What makes the shore read as ground in the aim view: mowing stripes across the grass,
    /// red and white kerbs along the road, and tufts of grass scattered clear of the road, all in
    /// one mesh. The tufts are placed by a generator of their own with a fixed seed, so the
    /// level's random numbers stay as they were.
    private static void GroundDetail(LevelFile level, float shoreEnd, ColorRGBA grass)
    {
        var boxes = new List<(Vector3, Vector3, ColorRGBA, ColorRGBA)>();
        var darker = Shapes.Shade(grass, 0.92f);
        const float back = -40f;
        for (int k = 0; back + 4f * k < shoreEnd - 1f; k++)
        {
            float z0 = back + 4f * k, z1 = MathF.Min(z0 + 2f, shoreEnd - 0.2f);
            boxes.Add((new Vector3(0f, 0.005f, (z0 + z1) * 0.5f), new Vector3(59.8f, 0.01f, z1 - z0), darker, darker));
        }

        float rampEnd = level.ramp.points.Max(p => p[2]);
        float roadHalf = (level.ramp.width + 0.8f) * 0.5f;
        float roadStart = RoadStart, roadEnd = rampEnd + 2f;
        int kerbs = (int)MathF.Floor(roadEnd - roadStart);
        for (int k = 0; k < kerbs; k++)
        {
            var colour = k % 2 == 0 ? Shapes.KerbRed : Shapes.KerbWhite;
            float z = roadStart + k + 0.5f;
            foreach (float side in new[] { -1f, 1f })
                boxes.Add((new Vector3(side * (roadHalf + 0.17f), 0.06f, z), new Vector3(0.34f, 0.12f, 1f), colour, Shapes.Shade(colour, 0.85f)));
        }

        var random = new Random(7);
        var light = Mix(grass, ColorRGBA.FromHex("#E8F5A0"), 0.18f);
        var deep = Shapes.Shade(grass, 0.84f);
        for (int k = 0; k < 320; k++)
        {
            float x = (float)(random.NextDouble() * 2.0 - 1.0) * 28f;
            float z = -12f + (float)random.NextDouble() * (shoreEnd - 1f + 12f);
            if (MathF.Abs(x) < roadHalf + 1f) continue;
            float wide = 0.08f + (float)random.NextDouble() * 0.1f, high = 0.1f + (float)random.NextDouble() * 0.18f;
            var colour = random.Next(3) switch { 0 => light, 1 => deep, _ => darker };
            if (random.Next(14) == 0) colour = random.Next(2) == 0 ? ColorRGBA.FromHex("#FFF3B0") : ColorRGBA.white;   // a flower
            boxes.Add((new Vector3(x, high * 0.5f, z), new Vector3(wide, high, wide), colour, Shapes.Shade(colour, 0.8f)));
        }

        var go = new GameObject("GroundDetail");
        go.AddComponent<MeshFilter>().sharedMesh = Shapes.Boxes(boxes);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material("Land");
        r.shadowCastingMode = ShadowCastingMode.Off;
    }

    private static GameObject Solid(string name, Vector3 centre, Vector3 size, ColorRGBA top, ColorRGBA sides, Material material,
        bool collider, bool shadows = true)
    {
        var go = new GameObject(name);
        go.transform.position = centre;
        go.AddComponent<MeshFilter>().sharedMesh = Shapes.Box(size, top, sides);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.shadowCastingMode = shadows ? ShadowCastingMode.On : ShadowCastingMode.Off;
        if (collider) go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    private static GameObject Zone(string name, BoxSpec box, bool trigger)
    {
        var go = new GameObject(name);
        go.transform.position = V(box.center);
        var c = go.AddComponent<BoxCollider>();
        c.size = V(box.size);
        c.isTrigger = trigger;
        return go;
    }

    // ---------------------------------------------------------------- building

    /// The height of the island's foot, under the water.
    private const float IslandBottom = -1f;
    private const float RoadStart = -20f;

    private static VoxelObject BuildBuilding(LevelParts parts, LevelFile level, string file, out Vector3 baseFront, out Vector3 top, out Vector3 box)
    {
        var b = level.building;
        var size = ModelSize(file, b.model);
        float s = b.voxelSize;
        var at = V(b.position);
        var turn = Rotation.Euler(0f, b.yaw, 0f);

        // A model cell (x, y, z) of the file shows at (x, z, −y) under the object, so the model's
        // footprint runs from 0 to its width along x and from 0 back to −depth along z.
        var go = new GameObject("Building") { layer = Layers.Building };
        var offset = new Vector3(-size.X * s * 0.5f, 0f, size.Y * s * 0.5f);
        go.transform.SetPositionAndRotation(at + Vector3.Transform(offset, turn), turn);
        var v = go.AddComponent<VoxelObject>();
        v.path = b.model;
        v.objectScale = s;
        v.material = new Material("Building");
        v.destructible = true;
        v.destructionType = Enum.Parse<DestructionType>(b.destructionType);
        v.relativeSize = b.relativeSize;
        v.destructionGS = new DestructionGeneralSettings
        {
            minCollisionMag = b.minCollisionMag,
            collisionStrength = b.collisionStrength,
            collisionForce = b.collisionForce,
            maxVoxelDistance = b.maxVoxelDistance,
            // Below the reward zones and the island's foot a piece has nothing left to meet.
            stopBelowHeight = MathF.Min(IslandBottom, level.rewardZones.Select(z => z.center[1] - z.size[1] * 0.5f).DefaultIfEmpty(IslandBottom).Min()),
        };
        v.destructionSS = new DestructionSoundSettings { collisionClip = [.. b.sounds], soundVolumeScale = b.soundVolumeScale };
        v.destructionFNRS = new DestructionFragmentNRSettings { minFragmentSize = b.fragmentSize[0], maxFragmentSize = b.fragmentSize[1] };
        v.destructionFRS = new DestructionFragmentRSettings { relativeFragmentScale = b.relativeFragmentScale };
        v.destructionPFS = new DestructionPreFragmentSettings
        {
            useJobFragmentation = b.useJobFragmentation,
            fragSphereRadiusMin = b.fragSphereRadius[0],
            fragSphereRadiusMax = b.fragSphereRadius[1],
        };
        v.totalMass = b.totalMass;
        v.structuralCollapse = b.structuralCollapse;
        v.strength = b.strength ?? 0;
        v.destroyDestructionPercentage = true;
        v.delayRecalculation = true;
        // Rebuilds mesh on worker threads over a few frames instead of waiting for the job at once.
        v.generationType = VoxelObject.GenerationType.Normal;
        v.scheduleParallel = true;
        v.loadingTime = 4;
        v.particle = ParticleEffects.DustPuff();
        v.onDestructionPercentage.AddListener(parts.destruction.DestructionCall);

        var front = Vector3.Transform(new Vector3(0f, 0f, -size.Y * s * 0.5f), turn);
        baseFront = at + front;
        top = at + new Vector3(0f, size.Z * s, 0f);
        box = new Vector3(size.X, size.Z, size.Y) * s;
        return v;
    }

    /// The size of the first model of a packaged model file, in the file's axes (z up).
    private static Vector3 ModelSize(string file, string model)
    {
        var vox = LevelFiles.ReadModel(file, "building.model", model);
        if (vox.Models.Length == 0) throw new LevelFileException(file, "building.model", $"\"{model}\" holds no model");
        return vox.Models[0].Size;
    }

    // ---------------------------------------------------------------- ramp

    /// The path the car rides from just in front of the slingshot up to the ramp's lip, the zone
    /// that hands the car to it, the "Ramp" zone of the final leg, and the ramp itself to look at.
    private static SplinePath BuildRamp(LevelParts parts, RampSpec r)
    {
        var go = new GameObject("RampPath");
        var path = go.AddComponent<SplinePath>();
        path.points = r.points.Select(V).ToList();
        path.Rebuild();

        var car = parts.slingshot.car;
        car.followTrackSpeedMultiple = r.speedMultiple;
        car._splineFollower.onEndReached.AddListener(car.ContinueAfterSpline);
        go.AddComponent<CarRestWatch>().car = car;

        var handOver = Zone("SplineTrigger", r.trigger, trigger: true);
        handOver.AddComponent<SplineTrigger>()._splineComputer = path;
        var gate = handOver.AddComponent<ShotOnlyZone>();
        gate.zone = handOver.GetComponent<BoxCollider>()!;
        gate.zone.enabled = false;
        Zone("RampTrigger", r.finalLeg, trigger: true).tag = Car.RampTag;

        // The deck follows the path a little below where the car's centre rides, on two rails.
        var deck = new GameObject("Ramp");
        deck.AddComponent<MeshFilter>().sharedMesh = Shapes.Ribbon(path, r.width, 0.35f, SlingshotParts.SeatHeight - 0.55f,
            ColorRGBA.FromHex(r.color), Mix(ColorRGBA.FromHex(r.color), ColorRGBA.black, 0.35f));
        deck.AddComponent<MeshRenderer>().sharedMaterial = new Material("Ramp");
        return path;
    }

    // ---------------------------------------------------------------- bombs, cameras, upgrades

    private static void BuildBombs(LevelParts parts, List<BombSpec> bombs)
    {
        for (int i = 0; i < bombs.Count; i++)
        {
            var spec = bombs[i];
            var go = new GameObject($"FinalBomb {i}");
            go.transform.SetParent(parts.finalBombs.transform, false);
            go.transform.position = V(spec.position);
            var bomb = go.AddComponent<Demo_Bomb>();
            bomb.radius = spec.radius;
            bomb.force = spec.force;
            bomb.overrideMax = spec.overrideMax;
            bomb.triggerDelay = spec.delay;
            var effect = EngineObject.Instantiate(ParticleEffects.Explosion(), go.transform);
            effect.transform.localPosition = Vector3.Zero;
            bomb.particle = effect.GetComponent<ParticleSystem>();
        }
    }

    private static void PlaceCameras(LevelParts parts, Dictionary<string, ShotSpec> cameras)
    {
        foreach (var (name, shot) in cameras)
        {
            var state = Enum.Parse<CamStates>(name);
            var vc = parts.shots[state];
            var p = V(shot.position);
            vc.transform.SetPositionAndRotation(p, Rotation.LookRotation(V(shot.lookAt) - p, Vector3.UnitY));
            vc.fieldOfView = shot.fov;
        }
    }

    /// The shot the win card is shown under: the end shot's place, a little further back, looking
    /// lower, so that the building stands in the upper part of the screen above the card.
    private static void PlaceScoreShot(LevelParts parts, LevelScene scene)
    {
        var end = parts.shots[CamStates.endPoint];
        var go = new GameObject(UiManager.ScoreShot + "Cam");
        go.transform.SetParent(end.transform.parent, false);
        var vc = go.AddComponent<VirtualCamera>();
        vc.fieldOfView = end.fieldOfView;
        // What is left of a building after its finale lies low: frame its lower third.
        var centre = new Vector3(scene.buildingBase.X, scene.buildingBase.Y + (scene.buildingTop.Y - scene.buildingBase.Y) / 3f, scene.buildingBase.Z + scene.buildingSize.Z * 0.5f);
        var from = end.transform.position;
        var at = from + (from - centre) * 0.2f;
        // The view's axis passes below that point by the angle that puts it at 66 % of the screen's
        // height, above the card.
        float tilt = MathF.Atan(0.32f * MathF.Tan(vc.fieldOfView * 0.5f * MathF.PI / 180f));
        var look = Vector3.Normalize(centre - at);
        var up = Vector3.Normalize(Vector3.UnitY - look * Vector3.Dot(look, Vector3.UnitY));
        var lowered = look * MathF.Cos(tilt) - up * MathF.Sin(tilt);
        go.transform.SetPositionAndRotation(at, Rotation.LookRotation(lowered, Vector3.UnitY));
        parts.rig.AddState(UiManager.ScoreShot, vc);
    }

    /// Gives the three tracks the level's tables, keeping their buttons and pictures.
    private static void ApplyUpgrades(LevelParts parts, List<TrackSpec> tracks)
    {
        var list = parts.upgrades.upgrades;
        for (int i = 0; i < tracks.Count && i < list.Count; i++)
        {
            var t = tracks[i];
            Upgrade u = list[i];
            if (!string.IsNullOrWhiteSpace(t.name)) u.name = t.name;
            u.prefString = t.prefString;
            u.firstIsUnlocked = t.firstIsUnlocked;
            u.upgradePrices = [.. t.prices];
            u.upgradeValue = [.. t.values];
            u.actualUpgradeValue = [.. t.actual];
            u.upgradeNames = Enumerable.Repeat(u.name, Math.Max(t.values.Count, t.prices.Count + 1)).ToList();
            var picture = u._sprites.Count > 0 ? u._sprites[0] : null;
            u._sprites = Enumerable.Repeat(picture, t.prices.Count + 1).ToList();
        }
    }
}
