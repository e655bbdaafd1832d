using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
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
    /// Launch impulse at no pull and at the longest pull; absent keeps the slingshot's own.
    public float[]? shootForce;
    /// Shot counts of a win's stars: within stars[0] shots three stars, within stars[1] two, else one.
    public int[] stars = [3, 6];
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

    public static LevelFile Load(string path)
    {
        var level = Parse<LevelFile>(path, Read(path));
        Check(path, level);
        return level;
    }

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

    /// Checks what the JSON reader cannot: vector lengths, ranges, named files and enumerations.
    public static void Check(string file, LevelFile l)
    {
        void Fail(string field, string problem) => throw new LevelFileException(file, field, problem);
        void Vec(string field, float[]? v, int n = 3)
        {
            if (v is null || v.Length != n) Fail(field, $"needs {n} numbers, not {(v is null ? "none" : v.Length.ToString(CultureInfo.InvariantCulture))}");
            foreach (float f in v!) if (!float.IsFinite(f)) Fail(field, "holds a number that is not finite");
        }
        void Positive(string field, float value)
        {
            if (!(value > 0f) || !float.IsFinite(value)) Fail(field, $"must be above 0, not {value.ToString(CultureInfo.InvariantCulture)}");
        }
        void Colour(string field, string hex)
        {
            if (hex is not { Length: 7 } || hex[0] != '#' || !int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
                Fail(field, $"must be a colour \"#RRGGBB\", not \"{hex}\"");
        }
        void Box(string field, BoxSpec b)
        {
            Vec(field + ".center", b.center);
            Vec(field + ".size", b.size);
            for (int i = 0; i < 3; i++) Positive($"{field}.size[{i}]", b.size[i]);
        }

        var b = l.building;
        if (string.IsNullOrWhiteSpace(b.model)) Fail("building.model", "names no model file");
        if (!b.model.EndsWith(".vox", StringComparison.OrdinalIgnoreCase)) Fail("building.model", $"\"{b.model}\" is not a .vox file");
        if (!PackagedData.Exists(b.model)) Fail("building.model", $"there is no model file \"{b.model}\"");
        Vec("building.position", b.position);
        Positive("building.voxelSize", b.voxelSize);
        if (Array.IndexOf(DestructionTypes, b.destructionType) < 0)
            Fail("building.destructionType", $"\"{b.destructionType}\" is not one of {string.Join(", ", DestructionTypes)}");
        Positive("building.collisionStrength", b.collisionStrength);
        Positive("building.maxVoxelDistance", b.maxVoxelDistance);
        Positive("building.totalMass", b.totalMass);
        Positive("building.soundVolumeScale", b.soundVolumeScale);
        Vec("building.fragmentSize", b.fragmentSize is null ? null : Array.ConvertAll(b.fragmentSize, i => (float)i), 2);
        if (b.fragmentSize![0] < 1 || b.fragmentSize[1] < b.fragmentSize[0])
            Fail("building.fragmentSize", $"needs 1 <= smallest <= largest, not [{b.fragmentSize[0]}, {b.fragmentSize[1]}]");
        Vec("building.fragSphereRadius", b.fragSphereRadius, 2);
        if (!(b.fragSphereRadius[0] > 0f) || b.fragSphereRadius[1] < b.fragSphereRadius[0])
            Fail("building.fragSphereRadius", "needs 0 < smallest <= largest");

        if (!(l.requiredShare > 0f && l.requiredShare <= 1f)) Fail("requiredShare", $"must be above 0 and at most 1, not {l.requiredShare.ToString(CultureInfo.InvariantCulture)}");
        if (!(l.rewardPerFragment >= 0f)) Fail("rewardPerFragment", "must not be negative");
        if (!(l.rewardDelay >= 0f)) Fail("rewardDelay", "must not be negative");

        var s = l.scenery;
        Colour("scenery.sky", s.sky);
        Colour("scenery.water", s.water);
        Colour("scenery.ground", s.ground);
        Colour("scenery.grass", s.grass);
        Colour("scenery.road", s.road);
        Vec("scenery.island", s.island);
        Vec("scenery.islandSize", s.islandSize);
        for (int i = 0; i < 3; i++) Positive($"scenery.islandSize[{i}]", s.islandSize[i]);
        Vec("scenery.sun", s.sun, 2);

        var r = l.ramp;
        if (r.points.Count < 2) Fail("ramp.points", $"needs at least 2 points, not {r.points.Count}");
        for (int i = 0; i < r.points.Count; i++) Vec($"ramp.points[{i}]", r.points[i]);
        Box("ramp.trigger", r.trigger);
        Box("ramp.finalLeg", r.finalLeg);
        Positive("ramp.width", r.width);
        Colour("ramp.color", r.color);
        Positive("ramp.speedMultiple", r.speedMultiple);

        if (l.rewardZones.Count == 0) Fail("rewardZones", "the level needs at least one reward zone");
        for (int i = 0; i < l.rewardZones.Count; i++) Box($"rewardZones[{i}]", l.rewardZones[i]);
        if (l.finish.Count == 0) Fail("finish", "the level needs \"Finish\" colliders where a car can land off the building");
        for (int i = 0; i < l.finish.Count; i++) Box($"finish[{i}]", l.finish[i]);
        for (int i = 0; i < l.bombs.Count; i++)
        {
            Vec($"bombs[{i}].position", l.bombs[i].position);
            Positive($"bombs[{i}].radius", l.bombs[i].radius);
            if (!(l.bombs[i].delay >= 0f)) Fail($"bombs[{i}].delay", "must not be negative");
        }
        foreach (var (key, shot) in l.cameras)
        {
            if (Array.IndexOf(CameraNames, key) < 0) Fail($"cameras.{key}", $"is not a camera shot; the shots are {string.Join(", ", CameraNames)}");
            Vec($"cameras.{key}.position", shot.position);
            Vec($"cameras.{key}.lookAt", shot.lookAt);
            if (!(shot.fov is > 1f and < 179f)) Fail($"cameras.{key}.fov", "must lie between 1 and 179 degrees");
        }

        if (l.upgrades.Count is not (0 or 3)) Fail("upgrades", $"needs the three tracks pull length, car and income, not {l.upgrades.Count}");
        for (int i = 0; i < l.upgrades.Count; i++)
        {
            var t = l.upgrades[i];
            string f = $"upgrades[{i}]";
            if (string.IsNullOrWhiteSpace(t.prefString)) Fail(f + ".prefString", "names no preference key");
            if (t.prices.Count == 0) Fail(f + ".prices", "needs at least one price");
            foreach (float p in t.prices) if (!(p >= 0f)) Fail(f + ".prices", "holds a price below 0");
            if (t.values.Count < t.prices.Count) Fail(f + ".values", $"needs a shown value for each of the {t.prices.Count} prices");
            if (t.actual.Count < t.prices.Count) Fail(f + ".actual", $"needs a value in use for each of the {t.prices.Count} prices");
        }
        if (l.upgrades.Count == 3)
            foreach (float z in l.upgrades[0].actual)
                if (!(z < Slingshot.SlingshotParts.SeatRestZ))
                    Fail("upgrades[0].actual", $"pull limits must lie behind the seat's rest ({Slingshot.SlingshotParts.SeatRestZ.ToString(CultureInfo.InvariantCulture)}), not {z.ToString(CultureInfo.InvariantCulture)}");
        if (l.shootForce is not null)
        {
            Vec("shootForce", l.shootForce, 2);
            if (!(l.shootForce[0] >= 0f) || l.shootForce[1] < l.shootForce[0]) Fail("shootForce", "needs 0 <= at no pull <= at full pull");
        }
        if (l.stars is not { Length: 2 } st || st[0] < 1 || st[1] < st[0])
            Fail("stars", $"needs two shot counts, 1 <= three stars <= two stars, not {(l.stars is null ? "none" : "[" + string.Join(", ", l.stars) + "]")}");
    }
}
