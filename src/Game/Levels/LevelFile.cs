using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brickfall;
using Cubeload;
using Cubeload.Interfaces;
using Engine;

namespace Game.Levels;

/// What differs between levels, as a designer writes it in a level file under assets/levels/.
/// Positions are in metres in the level's world: the slingshot stands at the origin and shoots
/// along +z; y is up and the water's surface is at y 0. Vectors are arrays of three numbers, colours
/// "#RRGGBB" strings.
public sealed class LevelFile
{
    public string name = "";
    public BuildingSpec building = new();
    /// The destroyed share of the building (0 to 1) that wins the level.
    public float requiredShare = 0.3f;
    public float rewardPerFragment = 1f;
    public float rewardDelay = 0.25f;
    public ScenerySpec scenery = new();
    public RampSpec ramp = new();
    public List<BoxSpec> rewardZones = [];
    public List<BoxSpec> finish = [];
    public List<BombSpec> bombs = [];
    public Dictionary<string, ShotSpec> cameras = [];
    public List<TrackSpec> upgrades = [];
    /// A full pull's launch impulse with the shortest pull length and with the longest; absent keeps the slingshot's own.
    public float[]? shootForce;
    /// Shot counts of a win's stars: within stars[0] shots three stars, within stars[1] two, else one.
    public int[] stars = [3, 6];
    /// The shots the level allows: the last one played out without the required share loses it.
    /// Every level file gives it; each star count is at most it.
    public int? shots;
}

public sealed class BuildingSpec
{
    public string model = "";
    public float[] position = [0f, 0f, 40f];
    /// Turn about the vertical axis in degrees.
    public float yaw;
    /// Edge of one voxel in metres.
    public float voxelSize = 0.2f;
    public string destructionType = "PreCalculatedFragments";
    public float minCollisionMag = 0.35f;
    public float collisionStrength = 30f;
    public float collisionForce = 0.1f;
    public float maxVoxelDistance = 10f;
    public bool relativeSize;
    public float relativeFragmentScale = 0.5f;
    /// Smallest (inclusive) and largest (exclusive) voxel count of a fragment grown at a hit.
    public int[] fragmentSize = [2, 10];
    /// The sphere radii the fragment file was cut with.
    public float[] fragSphereRadius = [2f, 5f];
    public bool useJobFragmentation = true;
    public float totalMass = 10f;
    public List<string> sounds = ["Destruction1"];
    public float soundVolumeScale = 100f;
    /// Whether what loses its support falls (see VoxelObject.structuralCollapse).
    public bool structuralCollapse;
    /// With structural collapse, what each face between two cells carries at most, a cell weighing
    /// 1 (see VoxelObject.strength): a whole number from 1. Absent, connectivity alone decides.
    public int? strength;
}

public sealed class ScenerySpec
{
    public string sky = "#8FD3F4";
    public string water = "#2E9BD6";
    public string ground = "#E9D8A6";
    public string grass = "#7BC96F";
    public string road = "#474B57";
    /// The island under the building: its centre on the water and its size.
    public float[] island = [0f, 0f, 40f];
    public float[] islandSize = [24f, 1.5f, 24f];
    public float fogStart = 90f, fogEnd = 320f;
    /// The sun's height and bearing in degrees.
    public float[] sun = [50f, -30f];
}

/// The ramp path from just in front of the slingshot up the ramp's lip, with the zone that hands
/// the car to it and the "Ramp" zone of the final leg.
public sealed class RampSpec
{
    public List<float[]> points = [];
    public BoxSpec trigger = new();
    public BoxSpec finalLeg = new();
    public float width = 3.2f;
    public string color = "#F4A261";
    /// Path speed per unit of the car's entry speed.
    public float speedMultiple = 1f;
}

public sealed class BoxSpec
{
    public float[] center = [0f, 0f, 0f];
    public float[] size = [1f, 1f, 1f];
}

public sealed class BombSpec
{
    public float[] position = [0f, 0f, 0f];
    public float radius = 5f;
    public float force = 40f;
    public float delay;
    public float overrideMax = -1f;
}

public sealed class ShotSpec
{
    public float[] position = [0f, 0f, 0f];
    public float[] lookAt = [0f, 0f, 1f];
    public float fov = 60f;
}

/// One upgrade track: its caption, preference key, prices, shown and used values.
public sealed class TrackSpec
{
    public string name = "";
    public string prefString = "";
    public bool firstIsUnlocked;
    public List<float> prices = [];
    public List<float> values = [];
    public List<float> actual = [];
}

/// The level list: level files in build order.
public sealed class LevelList
{
    public List<string> levels = [];
}

/// A level file that cannot be used: names the file, the field and what is wrong.
public sealed class LevelFileException(string file, string field, string problem)
    : Exception($"{file}: {field}: {problem}")
{
    public string File { get; } = file;
    public string Field { get; } = field;
}

/// Reads and checks level files from the packaged data.
public static class LevelFiles
{
    public const string ListPath = "levels/levels.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static readonly string[] DestructionTypes = ["PassiveVoxelRemoval", "ActiveVoxelRemoval", "FragmentationRemoval", "PreCalculatedFragments"];

    public static readonly string[] CameraNames = ["start", "gameplay", "gameplay2", "endPoint", "finalMomentum", "win"];

    /// The level files named by the level list, in order.
    public static IReadOnlyList<string> List()
    {
        var list = Parse<LevelList>(ListPath, Read(ListPath));
        if (list.levels.Count == 0) throw new LevelFileException(ListPath, "levels", "the list is empty; the game needs at least one level");
        for (int i = 0; i < list.levels.Count; i++)
            if (string.IsNullOrWhiteSpace(list.levels[i]) || !PackagedData.Exists(list.levels[i]))
                throw new LevelFileException(ListPath, $"levels[{i}]", $"there is no level file \"{list.levels[i]}\"");
        return list.levels;
    }

    public static LevelFile Load(string path) => FromText(path, Read(path));

    /// Reads a level file's text and checks it whole: what the JSON holds, then what it means.
    public static LevelFile FromText(string path, string text)
    {
        var level = Parse<LevelFile>(path, text);
        CheckValues(path, text, nullable: ["shootForce"]);
        Check(path, level);
        return level;
    }

    /// What the typed reader lets through: a JSON null, which would reach the builder as a missing
    /// list or text, and numbers too large for a float, which it reads as infinity. A null counts
    /// as missing; only the members named <paramref name="nullable"/> may be left out that way.
    public static void CheckValues(string file, string json, IReadOnlyCollection<string> nullable)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        void Walk(JsonElement e, string path)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject()) Walk(p.Value, path.Length == 0 ? p.Name : $"{path}.{p.Name}");
                    break;
                case JsonValueKind.Array:
                    int i = 0;
                    foreach (var item in e.EnumerateArray()) Walk(item, $"{path}[{i++}]");
                    break;
                case JsonValueKind.Null when !nullable.Contains(path):
                    throw new LevelFileException(file, path.Length == 0 ? "(file)" : path, "is missing (null): give it a value, or leave it out for its default");
                case JsonValueKind.Number:
                    if (!e.TryGetDouble(out double d) || !(Math.Abs(d) <= float.MaxValue))
                        throw new LevelFileException(file, path, $"{e.GetRawText()} is not a finite number");
                    break;
            }
        }
        Walk(doc.RootElement, "");
    }

    /// Reads a packaged model file for a level; a file the reader refuses names the level file and the field.
    public static IVoxFile ReadModel(string file, string field, string model)
    {
        try
        {
            return VoxReader.Read(PackagedData.ReadAllBytes(model));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the reader trips over in a damaged file, the level cannot be built from it.
            throw new LevelFileException(file, field, $"\"{model}\" cannot be read as a model ({ReadError.Describe(e)})");
        }
    }

    /// Designer-sensible bounds: a level lies within a few kilometres of the slingshot, and the
    /// counts keep a mistyped number from building a scene that never finishes loading.
    public const float MaxDistance = 5000f;
    public const float MinVoxelSize = 0.01f, MaxVoxelSize = 10f;
    public const int MaxModelEdge = 1024, MaxParts = 256, MaxRampPoints = 1000, MaxSteps = 1000, MaxShots = 100;
    /// Every prepared piece is a scene object with a mesh and a collider, made while the level
    /// loads (some 0.1 ms each): the shipped buildings have 300 to 800.
    public const int MaxPreparedPieces = 20_000;

    private static string Read(string path)
    {
        try
        {
            return PackagedData.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new LevelFileException(path, "(file)", $"cannot be read ({e.Message})");
        }
    }

    public static T Parse<T>(string file, string json) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new LevelFileException(file, "(file)", "holds null instead of an object");
        }
        catch (JsonException e)
        {
            string field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "(file)" : e.Path.TrimStart('$', '.');
            string where = e.LineNumber is { } line ? $" (line {line + 1})" : "";
            throw new LevelFileException(file, field, FirstSentence(e.Message) + where);
        }
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// Checks what the JSON reader cannot: vector lengths, ranges, named files and enumerations,
    /// the building's model as the reader sees it and its fragment files. A level that passes
    /// can be built.
    public static void Check(string file, LevelFile l)
    {
        var inv = CultureInfo.InvariantCulture;
        void Fail(string field, string problem) => throw new LevelFileException(file, field, problem);
        string N(float f) => f.ToString(inv);
        void Finite(string field, float value)
        {
            if (!float.IsFinite(value)) Fail(field, $"{N(value)} is not a finite number");
        }
        void Range(string field, float value, float min, float max)
        {
            Finite(field, value);
            if (value < min || value > max) Fail(field, $"must lie between {N(min)} and {N(max)}, not {N(value)}");
        }
        void Positive(string field, float value, float max = 1e6f)
        {
            if (!(value > 0f) || !float.IsFinite(value)) Fail(field, $"must be above 0, not {N(value)}");
            if (value > max) Fail(field, $"must be at most {N(max)}, not {N(value)}");
        }
        void Count<T>(string field, List<T>? list, int min, int max)
        {
            if (list is null) Fail(field, "is missing");
            if (list!.Count > max) Fail(field, $"holds {list.Count} entries; at most {max} are allowed");
            if (list.Count < min) Fail(field, $"needs at least {min} {(min == 1 ? "entry" : "entries")}, not {list.Count}");
        }
        void Vec(string field, float[]? v, int n = 3, float limit = MaxDistance)
        {
            if (v is null || v.Length != n) Fail(field, $"needs {n} numbers, not {(v is null ? "none" : v.Length.ToString(inv))}");
            for (int i = 0; i < n; i++)
            {
                if (!float.IsFinite(v![i])) Fail(field, "holds a number that is not finite");
                if (Math.Abs(v[i]) > limit) Fail($"{field}[{i}]", $"must lie between {N(-limit)} and {N(limit)}, not {N(v[i])}");
            }
        }
        void Colour(string field, string? hex)
        {
            if (hex is not { Length: 7 } || hex[0] != '#' || !int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, inv, out _))
                Fail(field, $"must be a colour \"#RRGGBB\", not \"{hex}\"");
        }
        void Box(string field, BoxSpec? b)
        {
            if (b is null) Fail(field, "is missing");
            Vec(field + ".center", b!.center);
            Vec(field + ".size", b.size);
            for (int i = 0; i < 3; i++) Positive($"{field}.size[{i}]", b.size[i], MaxDistance);
        }
        void Angle(string field, float degrees) => Range(field, degrees, -360f, 360f);

        if (l.building is null) Fail("building", "is missing");
        var b = l.building!;
        if (string.IsNullOrWhiteSpace(b.model)) Fail("building.model", "names no model file");
        if (!b.model.EndsWith(".vox", StringComparison.OrdinalIgnoreCase)) Fail("building.model", $"\"{b.model}\" is not a .vox file");
        if (!PackagedData.Exists(b.model)) Fail("building.model", $"there is no model file \"{b.model}\"");
        Vec("building.position", b.position);
        Angle("building.yaw", b.yaw);
        Positive("building.voxelSize", b.voxelSize, MaxVoxelSize);
        Range("building.voxelSize", b.voxelSize, MinVoxelSize, MaxVoxelSize);
        if (Array.IndexOf(DestructionTypes, b.destructionType) < 0)
            Fail("building.destructionType", $"\"{b.destructionType}\" is not one of {string.Join(", ", DestructionTypes)}");
        Range("building.minCollisionMag", b.minCollisionMag, 0f, 1e6f);
        Positive("building.collisionStrength", b.collisionStrength);
        Range("building.collisionForce", b.collisionForce, 0f, 1e6f);
        Positive("building.maxVoxelDistance", b.maxVoxelDistance, MaxModelEdge);
        Positive("building.relativeFragmentScale", b.relativeFragmentScale, 100f);
        Positive("building.totalMass", b.totalMass, 1e9f);
        Positive("building.soundVolumeScale", b.soundVolumeScale);
        Vec("building.fragmentSize", b.fragmentSize is null ? null : Array.ConvertAll(b.fragmentSize, i => (float)i), 2, int.MaxValue);
        if (b.fragmentSize![0] < 1 || b.fragmentSize[1] < b.fragmentSize[0] || b.fragmentSize[1] > 1_000_000)
            Fail("building.fragmentSize", $"needs 1 <= smallest <= largest <= 1000000, not [{b.fragmentSize[0]}, {b.fragmentSize[1]}]");
        Vec("building.fragSphereRadius", b.fragSphereRadius, 2, MaxModelEdge);
        if (!(b.fragSphereRadius[0] > 0f) || b.fragSphereRadius[1] < b.fragSphereRadius[0])
            Fail("building.fragSphereRadius", "needs 0 < smallest <= largest");
        Count("building.sounds", b.sounds, 0, MaxParts);
        if (b.strength is int strength)
        {
            if (strength < 1) Fail("building.strength", $"must be a whole number from 1, not {strength}");
            if (!b.structuralCollapse) Fail("building.strength", "needs \"structuralCollapse\": true (strength decides what of a collapsing building breaks off)");
        }
        CheckModel(file, b);

        if (!(l.requiredShare > 0f && l.requiredShare <= 1f)) Fail("requiredShare", $"must be above 0 and at most 1, not {N(l.requiredShare)}");
        if (!(l.rewardPerFragment >= 0f)) Fail("rewardPerFragment", "must not be negative");
        Range("rewardPerFragment", l.rewardPerFragment, 0f, 1e6f);
        if (!(l.rewardDelay >= 0f)) Fail("rewardDelay", "must not be negative");
        Range("rewardDelay", l.rewardDelay, 0f, 60f);

        if (l.scenery is null) Fail("scenery", "is missing");
        var s = l.scenery!;
        Colour("scenery.sky", s.sky);
        Colour("scenery.water", s.water);
        Colour("scenery.ground", s.ground);
        Colour("scenery.grass", s.grass);
        Colour("scenery.road", s.road);
        Vec("scenery.island", s.island);
        Vec("scenery.islandSize", s.islandSize);
        for (int i = 0; i < 3; i++) Positive($"scenery.islandSize[{i}]", s.islandSize[i], MaxDistance);
        Range("scenery.fogStart", s.fogStart, 0f, 100_000f);
        Range("scenery.fogEnd", s.fogEnd, 0f, 100_000f);
        if (!(s.fogEnd > s.fogStart)) Fail("scenery.fogEnd", $"must lie beyond fogStart ({N(s.fogStart)}), not at {N(s.fogEnd)}");
        Vec("scenery.sun", s.sun, 2, 360f);

        if (l.ramp is null) Fail("ramp", "is missing");
        var r = l.ramp!;
        Count("ramp.points", r.points, 2, MaxRampPoints);
        for (int i = 0; i < r.points.Count; i++) Vec($"ramp.points[{i}]", r.points[i]);
        Box("ramp.trigger", r.trigger);
        Box("ramp.finalLeg", r.finalLeg);
        Positive("ramp.width", r.width, 100f);
        Colour("ramp.color", r.color);
        Positive("ramp.speedMultiple", r.speedMultiple, 100f);

        if (l.rewardZones is { Count: 0 }) Fail("rewardZones", "the level needs at least one reward zone");
        Count("rewardZones", l.rewardZones, 1, MaxParts);
        for (int i = 0; i < l.rewardZones.Count; i++) Box($"rewardZones[{i}]", l.rewardZones[i]);
        if (l.finish is { Count: 0 }) Fail("finish", "the level needs \"Finish\" colliders where a car can land off the building");
        Count("finish", l.finish, 1, MaxParts);
        for (int i = 0; i < l.finish.Count; i++) Box($"finish[{i}]", l.finish[i]);
        Count("bombs", l.bombs, 0, MaxParts);
        for (int i = 0; i < l.bombs.Count; i++)
        {
            var bomb = l.bombs[i];
            Vec($"bombs[{i}].position", bomb.position);
            Positive($"bombs[{i}].radius", bomb.radius, 1000f);
            Range($"bombs[{i}].force", bomb.force, 0f, 1e6f);
            if (!(bomb.delay >= 0f)) Fail($"bombs[{i}].delay", "must not be negative");
            Range($"bombs[{i}].delay", bomb.delay, 0f, 60f);
            if (bomb.overrideMax != -1f) Range($"bombs[{i}].overrideMax", bomb.overrideMax, 0f, MaxModelEdge);
        }
        if (l.cameras is null) Fail("cameras", "is missing");
        foreach (var (key, shot) in l.cameras!)
        {
            if (Array.IndexOf(CameraNames, key) < 0) Fail($"cameras.{key}", $"is not a camera shot; the shots are {string.Join(", ", CameraNames)}");
            Vec($"cameras.{key}.position", shot.position);
            Vec($"cameras.{key}.lookAt", shot.lookAt);
            if (!(shot.fov is > 1f and < 179f)) Fail($"cameras.{key}.fov", "must lie between 1 and 179 degrees");
            if (shot.position.AsSpan().SequenceEqual(shot.lookAt)) Fail($"cameras.{key}.lookAt", "must differ from the camera's position");
        }

        if (l.upgrades is null) Fail("upgrades", "is missing");
        if (l.upgrades!.Count is not (0 or 3)) Fail("upgrades", $"needs the three tracks pull length, car and income, not {l.upgrades.Count}");
        for (int i = 0; i < l.upgrades.Count; i++)
        {
            var t = l.upgrades[i];
            string f = $"upgrades[{i}]";
            if (string.IsNullOrWhiteSpace(t.prefString)) Fail(f + ".prefString", "names no preference key");
            if (t.prices.Count == 0) Fail(f + ".prices", "needs at least one price");
            Count(f + ".prices", t.prices, 1, MaxSteps);
            foreach (float p in t.prices) if (!(p >= 0f)) Fail(f + ".prices", "holds a price below 0");
            for (int k = 0; k < t.prices.Count; k++) Range($"{f}.prices[{k}]", t.prices[k], 0f, 1e9f);
            if (t.values.Count < t.prices.Count) Fail(f + ".values", $"needs a shown value for each of the {t.prices.Count} prices");
            if (t.actual.Count < t.prices.Count) Fail(f + ".actual", $"needs a value in use for each of the {t.prices.Count} prices");
            Count(f + ".values", t.values, 1, MaxSteps + 1);
            Count(f + ".actual", t.actual, 1, MaxSteps + 1);
            for (int k = 0; k < t.values.Count; k++) Range($"{f}.values[{k}]", t.values[k], -1e9f, 1e9f);
            for (int k = 0; k < t.actual.Count; k++) Range($"{f}.actual[{k}]", t.actual[k], -1e6f, 1e6f);
        }
        if (l.upgrades.Count == 3)
            foreach (float z in l.upgrades[0].actual)
                if (!(z < Slingshot.SlingshotParts.SeatRestZ) || z < -MaxDistance)
                    Fail("upgrades[0].actual", $"pull limits must lie behind the seat's rest ({N(Slingshot.SlingshotParts.SeatRestZ)}), not {N(z)}");
        if (l.shootForce is not null)
        {
            Vec("shootForce", l.shootForce, 2, 1e6f);
            if (!(l.shootForce[0] >= 0f) || l.shootForce[1] < l.shootForce[0]) Fail("shootForce", "needs 0 <= with the shortest pull length <= with the longest");
        }
        if (l.stars is not { Length: 2 } st || st[0] < 1 || st[1] < st[0])
            Fail("stars", $"needs two shot counts, 1 <= three stars <= two stars, not {(l.stars is null ? "none" : "[" + string.Join(", ", l.stars) + "]")}");
        if (l.shots is not { } allowed) Fail("shots", "is missing: give the number of shots the level allows, at least the two-star count");
        else if (allowed < 1 || allowed > MaxShots) Fail("shots", $"must lie between 1 and {MaxShots}, not {allowed}");
        else if (l.stars![1] > allowed)
            Fail("stars", $"[{l.stars[0]}, {l.stars[1]}] asks for more shots than the level allows ({allowed}); each star count must be at most \"shots\"");
    }

    /// A building with a strength must carry its own weight as built: else the level would lose
    /// part of it before the first shot.
    private static void CheckStands(string file, string modelFile, IModel model, int strength)
    {
        var grid = VoxToVoxelData.GenerateVoxelData(model);
        var built = GridSupport.Of(grid, strength).Built;
        if (built.Count == 0) return;
        int cells = built.Sum(c => c.Length);
        throw new LevelFileException(file, "building.strength",
            $"at {strength} \"{modelFile}\" does not stand as built: {cells} cells would fall; it stands from {GridSupport.LeastStrength(grid)}");
    }

    /// The building's model as the reader sees it: at least one model, the building no larger than
    /// the world, and each fragment file beside it naming only cells of its own model.
    private static void CheckModel(string file, BuildingSpec b)
    {
        var vox = ReadModel(file, "building.model", b.model);
        if (vox.Models.Length == 0) throw new LevelFileException(file, "building.model", $"\"{b.model}\" holds no model");
        for (int m = 0; m < vox.Models.Length; m++)
        {
            // The reader has refused any model with a side outside 1 to 256 voxels.
            var size = vox.Models[m].Size;
            int x = (int)size.X, y = (int)size.Y, z = (int)size.Z;
            float longest = Math.Max(x, Math.Max(y, z)) * b.voxelSize;
            if (longest > MaxDistance)
                throw new LevelFileException(file, "building.voxelSize",
                    $"makes \"{b.model}\" {longest.ToString(CultureInfo.InvariantCulture)} m long; at most {MaxDistance.ToString(CultureInfo.InvariantCulture)} m fit the level");
            if (b.strength is int strength) CheckStands(file, b.model, vox.Models[m], strength);
            var fragments = FragmentCut.FileName(b.model, m);
            if (!PackagedData.Exists(fragments)) continue;
            string text;
            try
            {
                text = PackagedData.ReadAllText(fragments);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                throw new LevelFileException(file, "building.model", $"its fragment file \"{fragments}\" cannot be read ({e.Message})");
            }
            int cells = x * y * z;
            try
            {
                var parts = FragmentCut.Parse(text, cells);
                if (parts.Count > MaxPreparedPieces)
                    throw new FragmentFileException(parts.Count, $"it holds {parts.Count} pieces; at most {MaxPreparedPieces} load in reasonable time");
                // The prepared pieces are cut apart: a cell belongs to one piece at most, so a
                // file cannot hold more pieces than the model has cells.
                var taken = new bool[cells];
                foreach (var (part, list) in parts)
                    foreach (int c in list)
                    {
                        if (taken[c]) throw new FragmentFileException(part, $"part {part} names cell {c}, which an earlier part holds");
                        taken[c] = true;
                    }
            }
            catch (FragmentFileException e)
            {
                throw new LevelFileException(file, "building.model", $"its fragment file \"{fragments}\": {e.Message}");
            }
        }
    }
}
