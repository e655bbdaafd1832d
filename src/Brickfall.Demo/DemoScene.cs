/*
 * Builds the whole first-person demo through one call to Build, which sets the light and fog, then
 * creates the ground, four destructible buildings, trees, player, tools and interface. The order
 * matters: the voxel material and dust template exist before the buildings that share them, the
 * player's camera before the tools hung under it, and the tools before the inventory that takes
 * them over. Each tool carries a Demo_Weapon, configured here, that strikes or throws at run time.
 * Models are measured in cells and turned into world units by VoxelSize or ToolVoxel. The tables
 * for buildings, labels and tools are matched by index only.
 */
using Engine;

namespace Brickfall.Demo;

/// The first-person demo: a meadow with four buildings, one for each kind of destruction, and the
/// player with a hammer, a sledgehammer and a bomb launcher, switched with the scroll wheel.
public static class DemoScene
{
    /// <summary>
    /// World units per model cell for the buildings. Trees use 1.6 times this, so a tree cell is
    /// 0.4 units before the tree's own scale.
    /// </summary>
    public const float VoxelSize = 0.25f;
    /// <summary>
    /// World units per cell of the held and thrown tools. The bomb does not use it: its cell size
    /// of 0.06 is written out in Launcher for the radius, scale and offset, and those three must
    /// change together.
    /// </summary>
    private const float ToolVoxel = 0.03f;

    private static readonly ColorRGBA Sky = ColorRGBA.FromHex("#9CD3F0");

    public static SceneBuilder Scene() => new("Demo", _ => Build());

    private static void Build()
    {
        var settings = RenderSettings.current;
        settings.fogStartDistance = 45f;
        settings.fogEndDistance = 170f;
        // Reaches past everything placed here as seen from the start: the farthest tree, at (−32,
        // 40), is about 53 units from the player at (0, −2).
        settings.shadowDistance = 60f;
        settings.ambientSkyColor = ColorRGBA.FromHex("#A3B8D6");
        settings.ambientGroundColor = ColorRGBA.FromHex("#6E7A55");

        var sun = new GameObject("Sun");
        sun.transform.rotation = Rotation.Euler(48f, -35f, 0f);
        sun.AddComponent<Light>().intensity = 1.05f;

        BuildGround();
        var voxels = new Material("Voxels");
        var dust = ParticleEffects.DustPuff();
        BuildDestructionSounds();
        // Around the player's start (0, 0, −2), each turned to face it.
        Building(0, new Vec3(-9f, 0f, 22f), -22f, voxels, dust);
        Building(1, new Vec3(3f, 0f, 25f), 180f, voxels, dust);
        Building(2, new Vec3(13f, 0f, 15f), 40f, voxels, dust);
        Building(3, new Vec3(-7.5f, 0f, 9f), -34f, voxels, dust);
        BuildTrees(voxels);

        var player = PlayerRig.Build(new Vec3(0f, 0f, -2f));
        // The head must carry a Camera. The "!" only quiets the compiler, so a missing one would
        // throw on the next line.
        var camera = player.head.GetComponent<Camera>()!;
        camera.backgroundColor = Sky;
        player.head.gameObject.AddComponent<AudioListener>();

        // The order here decides the slot in the bar, the name taken from ToolNames and which tool
        // starts in hand, which is the first.
        var tools = new[]
        {
            Hammer(camera, heavy: false),
            Hammer(camera, heavy: true),
            Launcher(camera),
        };
        BuildInterface(tools);
    }

    // ---------------------------------------------------------------- world

    private static void BuildGround()
    {
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().sharedMesh = DemoMeshes.Ground(240f, 3f,
            [ColorRGBA.FromHex("#7DB257"), ColorRGBA.FromHex("#76AB51"), ColorRGBA.FromHex("#83B85C"), ColorRGBA.FromHex("#7AAF55")]);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material("Ground");
        var floor = ground.AddComponent<BoxCollider>();
        // Two units thick and centred at −1, the box has its top face at y = 0, the height at
        // which the buildings and trees are placed.
        floor.size = new Vec3(240f, 2f, 240f);
        floor.center = new Vec3(0f, -1f, 0f);
    }

    /// <summary>
    /// Indexed like DemoModels.Buildings. The destruction type comes from that table and the
    /// wording from here, with nothing to check that they agree, so reorder both together.
    /// </summary>
    private static readonly string[] Labels =
    [
        "Prepared fragments", "Fragmentation", "Active voxels", "Passive voxels",
    ];

    /// A building straight under the scene root (the weapon asks the top-level object), centred on
    /// <paramref name="footprint"/> and turned by <paramref name="yaw"/> degrees. A model's front
    /// (its low z) faces away from +z, so a building turned by θ faces the direction (−sin θ, −cos θ).
    private static VoxelObject Building(int index, Vec3 footprint, float yaw, Material material, GameObject dust)
    {
        var (file, type, strength) = DemoModels.Buildings[index];
        string path = $"{DemoModels.Folder}/{file}";
        // In cells along the file's own axes, where Z is up: X and Y give the footprint's centre,
        // Z the height for the label.
        var size = DemoModels.ModelSize(path);
        // The file name only chooses the object's name. A model not listed here is called
        // "Crates".
        var go = new GameObject(Path.GetFileNameWithoutExtension(file) switch
        {
            "tower" => "Tower",
            "house" => "House",
            "wall" => "Garden Wall",
            _ => "Crates",
        });
        var rotation = Rotation.Euler(0f, yaw, 0f);
        // A model's cells run from the object's origin along +x, +y and −z (the file's y runs backwards).
        var centre = new Vec3(size.X / 2f, 0f, -size.Y / 2f) * VoxelSize;
        // Solves position + rotated centre = footprint, so the building turns about its own middle
        // and not its corner. A model of 40 by 24 cells has its centre at (5, 0, −3); with no yaw
        // and a footprint of (3, 0, 25) its origin goes to (−2, 0, 28).
        go.transform.SetPositionAndRotation(footprint - Vector3.Transform(centre, rotation), rotation);

        var v = go.AddComponent<VoxelObject>();
        v.path = path;
        v.objectScale = VoxelSize;
        v.material = material;
        v.destructible = true;
        v.destructionType = type;
        v.particle = dust;
        v.destroyWhenFullyDestroyed = true;
        // What loses its support, or can no longer carry its weight, falls.
        v.structuralCollapse = true;
        v.strength = strength;
        v.destructionSS.collisionClip = ["Destruction1", "Destruction2", "Destruction3", "Destruction4"];
        v.destructionSS.soundVolumeScale = 8f;
        // Buildings of the other kinds keep the component's default collision strength.
        switch (type)
        {
            case DestructionType.ActiveVoxelRemoval:
                // Every removed voxel becomes a cube with physics: fewer per hit.
                v.destructionGS.collisionStrength = 12f;
                break;
            case DestructionType.PassiveVoxelRemoval:
                v.destructionGS.collisionStrength = 40f;
                break;
        }

        var label = new GameObject("Label");
        // The label is a root object of its own and does not move with the building. A model 32
        // cells high gets its label at 32 × 0.25 + 1.1 = 9.1.
        label.transform.position = footprint + new Vec3(0f, size.Z * VoxelSize + 1.1f, 0f);
        var text = label.AddComponent<WorldText>();
        text.text = Labels[index];
        text.size = 0.8f;
        text.color = ColorRGBA.white;
        return v;
    }

    private static void BuildDestructionSounds() => SoundManager.WithDestructionSounds("DestructionSounds", maxDistance: 80f);

    private static void BuildTrees(Material material)
    {
        // One mesh serves all the trees, which differ only in place, scale and yaw. They have no
        // VoxelObject, so a hammer strike finds nothing to destroy in them.
        var mesh = DemoMeshes.Voxels(Tree());
        var spots = new (float x, float z, float scale)[]
        {
            (-22f, 8f, 1f), (-18f, 28f, 1.2f), (-5f, 34f, 0.9f), (14f, 30f, 1.1f), (24f, 18f, 1f),
            (22f, 0f, 0.85f), (-20f, -8f, 1.1f), (16f, -14f, 0.95f), (-8f, -18f, 1f), (30f, 40f, 1.3f), (-32f, 40f, 1.2f),
        };
        foreach (var (x, z, scale) in spots)
        {
            var tree = new GameObject("Tree");
            tree.transform.position = new Vec3(x, 0f, z);
            // The yaw is derived from x, so it looks irregular yet is the same in every run: x =
            // −22 gives −814°, the same as 266°.
            tree.transform.rotation = Rotation.Euler(0f, x * 37f, 0f);
            tree.transform.localScale = new Vec3(scale);
            var model = new GameObject("Model");
            model.transform.SetParent(tree.transform, false);
            model.transform.localScale = new Vec3(VoxelSize * 1.6f);
            // Half of the nine-cell grid, so the trunk stands on the tree's origin. The offset is
            // in the parent's units, which is why it repeats the cell size: −4.5 × 0.4 = −1.8.
            model.transform.localPosition = new Vec3(-4.5f, 0f, -4.5f) * VoxelSize * 1.6f;
            model.AddComponent<MeshFilter>().sharedMesh = mesh;
            model.AddComponent<MeshRenderer>().sharedMaterial = material;
            // Sits on the tree and not on the shrunken model, so its size follows the tree's scale
            // alone: at 1.3 it is 7.8 units high. The leaves have no collider.
            var trunk = tree.AddComponent<BoxCollider>();
            trunk.size = new Vec3(0.8f, 6f, 0.8f);
            trunk.center = new Vec3(0f, 3f, 0f);
        }
    }

    private static DemoModels.Grid Tree()
    {
        var g = new DemoModels.Grid(9, 16, 9);
        // Must come before the leaves, which overwrite the trunk cells they reach. One diagonal in
        // three gets the darker brown.
        g.Box(3, 0, 3, 6, 7, 6, (x, y, z) => ColorRGBA.FromHex((x + y + z) % 3 == 0 ? "#6B4A2B" : "#7A5533"));
        ColorRGBA[] leaves = [ColorRGBA.FromHex("#4E8F3A"), ColorRGBA.FromHex("#5A9C42"), ColorRGBA.FromHex("#447F33")];
        for (int y = 5; y < 16; y++)
            for (int z = 0; z < 9; z++)
                for (int x = 0; x < 9; x++)
                {
                    // An ellipsoid round cell (4, 10, 4), stretched upwards by the factor 0.8. Its
                    // radius is √19 ≈ 4.36 cells sideways and 4.36 / 0.8 ≈ 5.4 in height, so it
                    // fills levels 5 to 15. Level 4 would give 4.8² ≈ 23, over the limit, which is
                    // why the loop starts at 5.
                    float dx = x - 4f, dy = (y - 10f) * 0.8f, dz = z - 4f;
                    if (dx * dx + dy * dy + dz * dz <= 19f) g[x, y, z] = leaves[(x * 7 + y * 3 + z * 5) % 3];
                }
        return g;
    }

    // ---------------------------------------------------------------- tools

    private static readonly Vec3 HandPosition = new(0.34f, -0.34f, 0.6f);

    // The swing: lift back, strike down and across, come back.
    private static TransformClip Swing(float speed) => new(
        new PoseKey(0f, Vec3.Zero, Vec3.Zero),
        new PoseKey(0.07f * speed, new Vec3(0f, 0.03f, -0.04f), new Vec3(-28f, 0f, 0f)),
        new PoseKey(0.16f * speed, new Vec3(-0.08f, -0.06f, 0.12f), new Vec3(75f, -10f, 8f)),
        new PoseKey(0.45f * speed, Vec3.Zero, Vec3.Zero));

    /// The tool under the camera, with the model under a grip that the animator turns. The model's
    /// grip end (its z = 0 face, centred in x and y) sits on the grip point.
    private static (GameObject tool, Transform grip) HeldTool(string name, Camera camera, Mesh mesh, DemoModels.Grid grid, Vec3 restEuler)
    {
        // The layer is set before the model is built because Child copies it from parent to child.
        // It also keeps the tool out of its own strikes, whose mask leaves this layer out.
        var tool = new GameObject(name) { layer = PlayerRig.PlayerLayer };
        tool.transform.SetParent(camera.transform, false);
        tool.transform.localPosition = HandPosition;
        var grip = ToolModel(tool.transform, mesh, grid, shadows: false);
        // The resting turn goes on the grip, while Demo_Weapon moves the tool above it, so the
        // sway and the swing act on different transforms.
        grip.localRotation = Rotation.Euler(restEuler);
        return (tool, grip);
    }

    /// <summary>
    /// Used for both the held tool and its thrown copy, so the two look alike. The returned grip is
    /// left unturned for the caller to rotate.
    /// </summary>
    private static Transform ToolModel(Transform parent, Mesh mesh, DemoModels.Grid grid, bool shadows)
    {
        var grip = Child("Grip", parent);
        var model = Child("Model", grip.transform);
        model.transform.localScale = new Vec3(ToolVoxel);
        // Centres the model in x and y and leaves z at 0, so turning the grip swings the tool
        // about its handle end. A grid 6 wide and 4 high is shifted by (−0.09, −0.06, 0).
        model.transform.localPosition = -new Vec3(grid.Width / 2f, grid.Height / 2f, 0f) * ToolVoxel;
        model.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material("Tool");
        if (!shadows) renderer.shadowCastingMode = ShadowCastingMode.Off;
        return grip.transform;
    }

    // A child in the scene, or in a template when the parent is one.
    private static GameObject Child(string name, Transform parent)
    {
        var go = parent.gameObject.isPrefab ? GameObject.CreatePrefab(name) : new GameObject(name);
        go.layer = parent.gameObject.layer;
        go.transform.SetParent(parent, false);
        return go;
    }

    private static GameObject Hammer(Camera camera, bool heavy)
    {
        var grid = DemoModels.Hammer(heavy);
        var mesh = DemoMeshes.Voxels(grid);
        var rest = new Vec3(-55f, -18f, 10f);
        var (tool, grip) = HeldTool(heavy ? "Sledgehammer" : "Hammer", camera, mesh, grid, rest);

        var animator = tool.AddComponent<TriggerAnimator>();
        animator.target = grip;
        // The name must match the trigger that Demo_Weapon.Hit sets. The swing lasts 0.45 s, or
        // 0.675 s when heavy, so it is over by the time the next strike is allowed.
        animator.AddClip("Hit", Swing(heavy ? 1.5f : 1f));

        var weapon = tool.AddComponent<Demo_Weapon>();
        weapon.mainCamera = camera;
        // World units of sway per unit of speed, against the movement: at a speed of 5 the tool
        // trails by 0.03.
        weapon.posOffset = 0.006f;
        weapon.posSmooth = 0.12f;
        weapon.isHitable = true;
        // The sledgehammer is slower but does slightly more over time: 2.6 per 0.8 s is 3.25 a
        // second, against about 2.9 for the hammer.
        weapon.fireCycle = heavy ? 0.8f : 0.45f;
        weapon.hitStrength = heavy ? 2.6f : 1.3f;
        // Queries meet a building's surface, so the sphere reaches from just ahead of the body (a
        // wall it stands against) to an arm's length and a bit.
        weapon.hitOffset = heavy ? 1.15f : 0.95f;
        // With the offset above, the sphere spans 0.2 to 2.1 units ahead of the camera for the
        // sledgehammer and 0.3 to 1.6 for the hammer.
        weapon.hitRadius = heavy ? 0.95f : 0.65f;
        // PlayerLayer is a layer index, so it is shifted into a bit before being cleared from the
        // mask. Without this, a strike would also gather the player's own colliders.
        weapon.hitLayer = Physics.DefaultRaycastLayers & ~(1 << PlayerRig.PlayerLayer);
        weapon.isThrowable = true;
        // Demo_Weapon adds this straight to the velocity, so it is a launch speed and the body's
        // mass does not reduce it.
        weapon.throwingForce = heavy ? 13f : 17f;
        weapon.throwingTorque = 10f;

        // The thrown copy: the same model turned the same way, with a body and a box around it,
        // breaking what it flies into.
        var thrown = GameObject.CreatePrefab($"Thrown {tool.name}");
        // Has to be on the template's root, where Throw looks for it; a copy without one stays
        // hanging where it appeared.
        var body = thrown.AddComponent<Rigidbody>();
        body.mass = heavy ? 4f : 2f;
        // A small, fast body could otherwise pass through a thin wall between two physics steps.
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        // Throw spawns the copy at the held tool's position and rotation, so the same resting turn
        // makes it leave the hand without a visible jump.
        ToolModel(thrown.transform, mesh, grid, shadows: true).localRotation = Rotation.Euler(rest);
        var box = thrown.AddComponent<BoxCollider>();
        var length = grid.Depth * ToolVoxel;
        // The handle runs from the grip along +z, so its middle is half a length out, turned as
        // the model is turned.
        var localCentre = Vector3.Transform(new Vec3(0f, 0f, length * 0.5f), Rotation.Euler(rest));
        box.center = localCentre;
        // The box keeps the root's axes while the model is pitched by 55°, which leaves the handle
        // mostly along y (sin 55° ≈ 0.82). That is why the length goes into the height.
        box.size = new Vec3(grid.Width * ToolVoxel, length * 0.6f, grid.Width * ToolVoxel * 0.8f);
        thrown.AddComponent<VoxelCollider>().collisionScale = heavy ? 0.45f : 0.3f;
        // Counted from each copy's own Start. The tool can be thrown again after 3 s, so about
        // seven copies of one tool can lie around at once.
        thrown.AddComponent<DestroyAfter>().seconds = 20f;
        weapon.throwingPrefab = thrown;
        return tool;
    }

    /// <summary>
    /// Only throws: isHitable stays false, so the primary button does nothing and no animator is
    /// needed.
    /// </summary>
    private static GameObject Launcher(Camera camera)
    {
        var grid = DemoModels.Launcher();
        var (tool, _) = HeldTool("Bomb Launcher", camera, DemoMeshes.Voxels(grid), grid, new Vec3(-4f, -3f, 0f));
        // Replaces the position set by HeldTool. It has to happen before Demo_Weapon's Start,
        // which records the local position as the rest point for the sway.
        tool.transform.localPosition = HandPosition + new Vec3(0.02f, 0.06f, -0.1f);
        var weapon = tool.AddComponent<Demo_Weapon>();
        weapon.mainCamera = camera;
        weapon.posOffset = 0.006f;
        weapon.posSmooth = 0.12f;
        weapon.isThrowable = true;
        weapon.throwingForce = 16f;
        weapon.throwingTorque = 3f;

        var bombGrid = DemoModels.Bomb();
        var bomb = GameObject.CreatePrefab("Bomb");
        var body = bomb.AddComponent<Rigidbody>();
        body.mass = 3f;
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        var ball = bomb.AddComponent<SphereCollider>();
        // Half the model's width in world units, so a bomb 9 cells wide gets a radius of 0.27.
        ball.radius = bombGrid.Width * 0.5f * 0.06f;
        var model = Child("Model", bomb.transform);
        model.transform.localScale = new Vec3(0.06f);
        // Puts the model's middle on the body's origin, where the collider is. The width is used
        // for the height too, so this holds for a grid as high as it is wide.
        model.transform.localPosition = -new Vec3(bombGrid.Width, bombGrid.Width, bombGrid.Depth) * 0.5f * 0.06f;
        model.AddComponent<MeshFilter>().sharedMesh = DemoMeshes.Voxels(bombGrid);
        model.AddComponent<MeshRenderer>().sharedMaterial = new Material("Bomb");

        var explosion = ParticleEffects.Explosion();
        // Otherwise the effect would play as soon as a bomb appears. Inactive children are
        // included so that none is missed.
        foreach (var ps in explosion.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.playOnAwake = false;
        explosion.transform.SetParent(bomb.transform, false);
        var charge = bomb.AddComponent<Demo_Bomb>();
        charge.radius = 3f;
        charge.force = 9f;
        charge.overrideMax = -1f;
        charge.triggerDelay = 1.4f;
        charge.particle = explosion.GetComponent<ParticleSystem>();
        weapon.throwingPrefab = bomb;
        return tool;
    }

    // ---------------------------------------------------------------- interface

    private static readonly string[] ToolNames = ["Hammer", "Sledge", "Bombs"];

    /// <summary>
    /// Takes at most as many tools as ToolNames has entries; one more would throw on the lookup.
    /// The bar's width is also written for three.
    /// </summary>
    private static void BuildInterface(GameObject[] tools)
    {
        var canvas = UIFactory.Canvas("DemoCanvas");
        canvas.referenceResolution = new Vec2(1920f, 1080f);

        var crosshair = UIFactory.Image("Crosshair", canvas.transform, new ColorRGBA(1f, 1f, 1f, 0.85f), new Vec2(10f));
        // Half the image's size of 10, which rounds the square into a dot.
        crosshair.cornerRadius = 5f;
        crosshair.raycastTarget = false;

        var help = UIFactory.Text("Help", canvas.transform,
            "WASD move   Space jump   Mouse look\nLeft button strike   Right button throw\nWheel switch   Esc free the mouse", 26f, new Vec2(720f, 140f));
        // With anchors and pivot all at the top left, the position below reads as 36 units in and
        // 30 down from the screen's corner.
        help.rectTransform.anchorMin = help.rectTransform.anchorMax = help.rectTransform.pivot = new Vec2(0f, 1f);
        help.rectTransform.anchoredPosition = new Vec2(36f, -30f);
        help.alignment = TextAnchor.UpperLeft;
        help.color = ColorRGBA.white;
        help.shadowColor = new ColorRGBA(0f, 0f, 0f, 0.45f);
        help.raycastTarget = false;

        var bar = UIFactory.Rect("InventoryBar", canvas.transform, new Vec2(3 * 170f, 170f));
        bar.anchorMin = bar.anchorMax = new Vec2(0.5f, 0f);
        bar.pivot = new Vec2(0.5f, 0f);
        bar.anchoredPosition = new Vec2(0f, 30f);

        var inventory = new GameObject("Inventory").AddComponent<Demo_SimpleInventory>();
        for (int i = 0; i < tools.Length; i++)
        {
            // Centres the row on the bar for any count: three tools stand at −170, 0 and 170.
            var at = new Vec2((i - (tools.Length - 1) / 2f) * 170f, 0f);
            // The overlay is a bright frame behind the slot, drawn first so the slot sits inside it.
            var overlay = UIFactory.Image($"Selected {i}", bar.transform, ColorRGBA.FromHex("#FFD24A"), new Vec2(160f), at);
            overlay.cornerRadius = 30f;
            overlay.raycastTarget = false;
            // 144 inside the overlay's 160 leaves a border 8 units wide on each side.
            var slot = UIFactory.Image($"Slot {i}", bar.transform, new ColorRGBA(0.08f, 0.1f, 0.14f, 0.62f), new Vec2(144f), at);
            slot.cornerRadius = 24f;
            slot.raycastTarget = false;
            var number = UIFactory.Text("Number", slot.transform, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 30f, new Vec2(130f, 40f), new Vec2(0f, 36f));
            number.color = new ColorRGBA(1f, 1f, 1f, 0.55f);
            number.raycastTarget = false;
            var label = UIFactory.Text("Name", slot.transform, ToolNames[i], 32f, new Vec2(140f, 50f), new Vec2(0f, -14f));
            label.color = ColorRGBA.white;
            label.raycastTarget = false;

            // Added from left to right, so an item's index is also its slot and its place in the
            // tools array.
            inventory.items.Add(new Item { overlay = overlay, activateObj = [tools[i]], deactivateObj = [] });
            // Only the first item's tool is out at the start.
            tools[i].SetActive(i == 0);
        }
    }
}
