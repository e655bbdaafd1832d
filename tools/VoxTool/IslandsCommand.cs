/*
 * Plays a list of cuts against a model and reports which clusters fall after each one. Create
 * validates the options, reads the grid and picks a path: Run with GridSupport, or RunWithStrength
 * with StrengthIndex when a strength is given; each path has its own result record, text writer
 * and JSON writer. Cut.Parse turns a cut's text into a Box or Sphere, whose Bounds and Contains
 * select the cells to empty. Within a run one index carries its state from cut to cut, and a cut's
 * cells must be emptied before Collapse is called.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Brickfall;

namespace VoxTool;

/// `voxtool islands FILE [--model N] --cut CUT [--cut CUT]... [--repeat R] [--json]`: cuts a model
/// as hits do, in order, and after each cut lets the clusters it freed leave the grid, as a building
/// with structural collapse does. CUT is `box:x0,y0,z0,x1,y1,z1` (x0 ≤ x &lt; x1 and so on) or
/// `sphere:cx,cy,cz,r`, in the model's grid coordinates (z up). The time is the median of R runs
/// of the collapse steps alone. With `--strength S` what falls is what can no longer carry its
/// weight through faces of that strength (see <see cref="StrengthIndex"/>), found first for the
/// model as built; then no cut is needed.
internal static class IslandsCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "The .vox file to cut." };
        var model = new Option<int>("--model") { Description = "Index of the model to cut.", DefaultValueFactory = _ => 0 };
        var cuts = new Option<string[]>("--cut")
        {
            Description = "A cut: box:x0,y0,z0,x1,y1,z1 or sphere:cx,cy,cz,r; repeat for more, applied in order.",
            AllowMultipleArgumentsPerToken = false,
        };
        var repeat = new Option<int>("--repeat") { Description = "Runs to time; the median is printed.", DefaultValueFactory = _ => 1 };
        var json = new Option<bool>("--json") { Description = "Print one JSON object instead of text." };
        // Read as text, so that a value that is no whole number is refused in the command's own error line.
        var strength = new Option<string?>("--strength") { Description = "What each face carries at most: cells that cannot carry their weight fall too." };
        var command = new Command("islands", "Cut a model and show the clusters each cut frees.") { file, model, cuts, repeat, json, strength };
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            var path = parse.GetRequiredValue(file).ToString();
            try
            {
                var specs = parse.GetValue(cuts) ?? [];
                // Stays null without --strength, and that null later selects the plain collapse
                // path.
                int? carried = null;
                if (parse.GetValue(strength) is { } text)
                {
                    // Only a leading sign is allowed besides digits: "+5" gives 5, "5.0" and " 5"
                    // fail to parse, and "-3" parses but is refused by the test for less than 1.
                    if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value < 1)
                        throw new CommandError($"--strength must be a whole number from 1, not {text}.");
                    carried = value;
                }
                if (specs.Length == 0 && carried is null) throw new CommandError("No --cut is given: give at least one, box:x0,y0,z0,x1,y1,z1 or sphere:cx,cy,cz,r.");
                // ToArray parses the cuts here and now, so a malformed one is reported before the
                // model file is read.
                var shapes = specs.Select(Cut.Parse).ToArray();
                int runs = parse.GetValue(repeat);
                if (runs < 1) throw new CommandError($"--repeat must be at least 1, not {runs}.");
                var grid = ModelInput.Grid(ModelInput.Read(path), parse.GetValue(model));
                if (carried is int s)
                {
                    // ToList makes the runs happen once. Left lazy, each later use of the sequence
                    // would cut and time the model again.
                    var strengthRuns = Enumerable.Range(0, runs).Select(_ => RunWithStrength(grid, shapes, s)).ToList();
                    // The two medians are taken separately, so they may come from different runs.
                    // The counts printed below are those of the first run.
                    double built = Median(strengthRuns.Select(r => r.msBuilt)), cut = Median(strengthRuns.Select(r => r.ms));
                    if (parse.GetValue(json)) WriteJson(output, strengthRuns[0], built, cut);
                    else WriteText(output, strengthRuns[0], built, cut);
                    return 0;
                }

                var results = Enumerable.Range(0, runs).Select(_ => Run(grid, shapes)).ToList();
                double ms = Median(results.Select(r => r.ms));
                if (parse.GetValue(json)) WriteJson(output, results[0], ms);
                else WriteText(output, results[0], ms);
                return 0;
            }
            catch (Exception e)
            {
                return CommandLineText.Fail(error, path, e);
            }
        });
        return command;
    }

    // The middle time of the runs (the mean of the middle two for an even count).
    private static double Median(IEnumerable<double> times)
    {
        // Needs at least one time, which the check on --repeat ensures. Times 3, 1, 2 give 2;
        // times 1, 2, 3, 10 give (2 + 3) / 2 = 2.5.
        var sorted = times.Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// Each cut holds the number of cells it emptied itself and the size of each cluster that came
    /// loose after it; ms is the sum of the collapse steps over the cuts of one run.
    /// </summary>
    private sealed record Result(List<(int removed, List<int> loose)> cuts, int remaining, double ms);

    /// <summary>
    /// Applies the cuts in order to one index, so a later cut meets the grid as the earlier ones
    /// left it. Building the index and emptying cells lie outside the measured time.
    /// </summary>
    private static Result Run(VoxelData grid, Cut[] shapes)
    {
        var index = GridSupport.Of(grid);
        int sx = grid.Size.x, sy = grid.Size.y, sz = grid.Size.z;
        int remaining = grid.Blocks.Count(c => c.active);
        var cuts = new List<(int, List<int>)>();
        long ticks = 0;
        foreach (var shape in shapes)
        {
            int removed = 0;
            var (x0, y0, z0, x1, y1, z1) = shape.Bounds(sx, sy, sz);
            for (int z = z0; z < z1; z++)
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        // Cells are numbered with x running fastest, then y, then z: in a grid 10
                        // wide and 20 deep, cell (3, 2, 1) is 3 + 10 * (2 + 20 * 1) = 223.
                        int i = x + sx * (y + sy * z);
                        // A cell that is already empty is skipped, so where two cuts overlap the
                        // shared cells count only for the first.
                        if (!index.IsSolid(i) || !shape.Contains(x, y, z)) continue;
                        index.Set(i, false);
                        removed++;
                    }
            long start = Stopwatch.GetTimestamp();
            var loose = index.Collapse();
            ticks += Stopwatch.GetTimestamp() - start;
            // Both the cells cut away and those that fell leave the total: from 1000 cells, a cut
            // of 40 that frees clusters of 25 and 10 leaves 925.
            remaining -= removed + loose.Sum(c => c.Length);
            cuts.Add((removed, loose.Select(c => c.Length).ToList()));
        }
        // The factor 1000.0 turns ticks into milliseconds and makes the division a floating-point
        // one, so fractions of a millisecond survive.
        return new Result(cuts, remaining, ticks * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>
    /// Adds to the plain result what falls before any cut: built holds those cluster sizes, and
    /// msBuilt the time taken to construct the index.
    /// </summary>
    private sealed record StrengthResult(List<int> built, List<(int removed, List<int> falling)> cuts, int remaining, double msBuilt, double ms);

    /// <summary>
    /// Differs from Run in that constructing the index is itself timed and may already drop
    /// clusters, which are subtracted before the first cut.
    /// </summary>
    private static StrengthResult RunWithStrength(VoxelData grid, Cut[] shapes, int strength)
    {
        int sx = grid.Size.x, sy = grid.Size.y, sz = grid.Size.z;
        // A fresh array for each run, filled from the grid, so the flags one run hands to its
        // index are not shared with the next.
        var solid = new bool[grid.Blocks.Length];
        int remaining = 0;
        // The single = is meant: it copies the cell's active flag into solid and counts the cell
        // if the flag is set.
        for (int i = 0; i < solid.Length; i++)
            if (solid[i] = grid.Blocks[i].active) remaining++;
        long start = Stopwatch.GetTimestamp();
        var index = new StrengthIndex(sx, sy, sz, solid, strength);
        double msBuilt = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var built = index.Built.Select(c => c.Length).ToList();
        remaining -= built.Sum();
        var cuts = new List<(int, List<int>)>();
        long ticks = 0;
        foreach (var shape in shapes)
        {
            // The index is reached through two delegates, so Remove needs to know nothing of its
            // type. The clock starts only after the cells are emptied.
            int removed = Remove(shape, sx, sy, sz, i => index.IsSolid(i), i => index.Set(i, false));
            start = Stopwatch.GetTimestamp();
            var falling = index.Collapse();
            ticks += Stopwatch.GetTimestamp() - start;
            remaining -= removed + falling.Sum(c => c.Length);
            cuts.Add((removed, falling.Select(c => c.Length).ToList()));
        }
        return new StrengthResult(built, cuts, remaining, msBuilt, ticks * 1000.0 / Stopwatch.Frequency);
    }

    // Empties the shape's solid cells; how many there were.
    private static int Remove(Cut shape, int sx, int sy, int sz, Func<int, bool> solid, Action<int> empty)
    {
        int removed = 0;
        // Bounds narrows the search to a clipped box and Contains then decides cell by cell, so a
        // small cut does not scan the whole grid.
        var (x0, y0, z0, x1, y1, z1) = shape.Bounds(sx, sy, sz);
        for (int z = z0; z < z1; z++)
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int i = x + sx * (y + sy * z);
                    if (!solid(i) || !shape.Contains(x, y, z)) continue;
                    empty(i);
                    removed++;
                }
        return removed;
    }

    /// <summary>
    /// Prints the clusters that fell as built first, then a line per cut, such as "cut 1 removed 40
    /// falling 2 [25 10]". Without clusters the brackets are left out.
    /// </summary>
    private static void WriteText(TextWriter output, StrengthResult result, double msBuilt, double ms)
    {
        output.WriteLine($"built falling {result.built.Count}{Sizes(result.built)}");
        for (int k = 0; k < result.cuts.Count; k++)
        {
            var (removed, falling) = result.cuts[k];
            output.WriteLine($"cut {k + 1} removed {removed} falling {falling.Count}{Sizes(falling)}");
        }
        output.WriteLine($"remaining {result.remaining}");
        // The invariant culture keeps the decimal point a point whatever the system's language. At
        // most three decimals are shown, so 1.5 prints as 1.5.
        output.WriteLine($"msBuilt {msBuilt.ToString("0.###", CultureInfo.InvariantCulture)}");
        output.WriteLine($"ms {ms.ToString("0.###", CultureInfo.InvariantCulture)}");

        static string Sizes(List<int> sizes) => sizes.Count > 0 ? " [" + string.Join(" ", sizes) + "]" : "";
    }

    private static void WriteJson(TextWriter output, StrengthResult result, double msBuilt, double ms)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read, because disposing the writer flushes its
        // last bytes into the stream; read sooner, the JSON could be cut short.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartObject("built");
            // The local function below writes an array property into whichever object is open,
            // here "built" and later each cut.
            Sizes("falling", result.built);
            json.WriteEndObject();
            json.WriteStartArray("cuts");
            foreach (var (removed, falling) in result.cuts)
            {
                json.WriteStartObject();
                json.WriteNumber("removed", removed);
                Sizes("falling", falling);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteNumber("remaining", result.remaining);
            json.WriteNumber("msBuilt", Math.Round(msBuilt, 4));
            json.WriteNumber("ms", Math.Round(ms, 4));
            json.WriteEndObject();

            void Sizes(string name, List<int> sizes)
            {
                json.WriteStartArray(name);
                foreach (int size in sizes) json.WriteNumberValue(size);
                json.WriteEndArray();
            }
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>
    /// The plain form has no "built" line and says "loose" where the strength form says "falling";
    /// a script reading the output must expect either word.
    /// </summary>
    private static void WriteText(TextWriter output, Result result, double ms)
    {
        for (int k = 0; k < result.cuts.Count; k++)
        {
            var (removed, loose) = result.cuts[k];
            output.WriteLine($"cut {k + 1} removed {removed} loose {loose.Count}{(loose.Count > 0 ? " [" + string.Join(" ", loose) + "]" : "")}");
        }
        output.WriteLine($"remaining {result.remaining}");
        output.WriteLine($"ms {ms.ToString("0.###", CultureInfo.InvariantCulture)}");
    }

    /// <summary>
    /// Writes one object with the cuts in order, then the remaining cells and the time. Cluster
    /// sizes go under "loose", and an empty array is written when nothing came free.
    /// </summary>
    private static void WriteJson(TextWriter output, Result result, double ms)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("cuts");
            foreach (var (removed, loose) in result.cuts)
            {
                json.WriteStartObject();
                json.WriteNumber("removed", removed);
                json.WriteStartArray("loose");
                foreach (int size in loose) json.WriteNumberValue(size);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteNumber("remaining", result.remaining);
            json.WriteNumber("ms", Math.Round(ms, 4));
            json.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// One cut: a box of whole cells or a ball round a point.
    internal abstract record Cut
    {
        /// <summary>
        /// Meant only for cells within Bounds: Box answers true for any cell and leaves the limits
        /// to its bounds.
        /// </summary>
        public abstract bool Contains(int x, int y, int z);

        /// The cells worth looking at, clipped to the grid: x0 ≤ x &lt; x1 and so on.
        public abstract (int, int, int, int, int, int) Bounds(int sx, int sy, int sz);

        public static Cut Parse(string text)
        {
            int colon = text.IndexOf(':');
            // Without a colon the kind is empty and there are no parts, so the text ends in the
            // default case and its message shows the expected forms.
            string kind = colon < 0 ? "" : text[..colon];
            var parts = colon < 0 ? [] : text[(colon + 1)..].Split(',');
            switch (kind)
            {
                // A known kind with the wrong number of values fails the `when` test and also
                // falls to the default case.
                case "box" when parts.Length == 6:
                    {
                        var v = parts.Select(p => Whole(text, p)).ToArray();
                        // Equal corners pass and make an empty box: box:2,0,0,2,5,5 has no x with
                        // 2 ≤ x < 2 and removes nothing.
                        if (v[3] < v[0] || v[4] < v[1] || v[5] < v[2])
                            throw new CommandError($"--cut \"{text}\": a box's upper corner must not lie below its lower one.");
                        return new Box(v[0], v[1], v[2], v[3], v[4], v[5]);
                    }
                case "sphere" when parts.Length == 4:
                    {
                        var v = parts.Select(p => Real(text, p)).ToArray();
                        // A radius of 0 is allowed and takes at most the one cell whose
                        // coordinates equal the centre.
                        if (v[3] < 0f) throw new CommandError($"--cut \"{text}\": a sphere's radius must not be negative.");
                        // Far beyond any grid, and where the squared distances would overflow.
                        if (v.Any(c => MathF.Abs(c) > Reach))
                            throw new CommandError($"--cut \"{text}\": a sphere's centre and radius must lie within ±1000000 cells.");
                        return new Sphere(v[0], v[1], v[2], v[3]);
                    }
                default:
                    throw new CommandError($"--cut \"{text}\": expected box:x0,y0,z0,x1,y1,z1 or sphere:cx,cy,cz,r.");
            }
        }

        private const float Reach = 1_000_000f;

        /// <summary>
        /// Spaces round a number are accepted, and so are negative values, since Bounds later clips
        /// the box to the grid. The whole cut is passed in only for the error message.
        /// </summary>
        private static int Whole(string text, string part) =>
            int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
                ? v
                : throw new CommandError($"--cut \"{text}\": \"{part}\" is not a whole number.");

        /// <summary>
        /// Exponents are accepted, so 1e2 is 100. The finite test matters because TryParse lets NaN
        /// through, and NaN would slip past the checks on radius and reach, as comparisons with it
        /// are false.
        /// </summary>
        private static float Real(string text, string part) =>
            float.TryParse(part.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
                ? v
                : throw new CommandError($"--cut \"{text}\": \"{part}\" is not a number.");
    }

    private sealed record Box(int x0, int y0, int z0, int x1, int y1, int z1) : Cut
    {
        public override bool Contains(int x, int y, int z) => true;

        /// <summary>
        /// A box partly outside is trimmed: x from -2 to 3 becomes 0 to 3. One wholly outside ends
        /// with a lower limit at or above its upper one, so the loops do not run.
        /// </summary>
        public override (int, int, int, int, int, int) Bounds(int sx, int sy, int sz) =>
            (Math.Max(0, x0), Math.Max(0, y0), Math.Max(0, z0), Math.Min(sx, x1), Math.Min(sy, y1), Math.Min(sz, z1));
    }

    private sealed record Sphere(float cx, float cy, float cz, float r) : Cut
    {
        public override bool Contains(int x, int y, int z)
        {
            // Distance is measured to the cell's whole-number coordinates, not its middle, and the
            // surface counts as inside: a radius of 1 round (5, 5, 5) takes that cell and its six
            // face neighbours.
            float dx = x - cx, dy = y - cy, dz = z - cz;
            return dx * dx + dy * dy + dz * dz <= r * r;
        }

        /// <summary>
        /// The + 1 makes the upper limit exclusive: centre 5 and radius 2 give 3 to 8, so cells 3
        /// to 7 are looked at. With fractions a cell too many may be visited, which Contains
        /// rejects.
        /// </summary>
        public override (int, int, int, int, int, int) Bounds(int sx, int sy, int sz) =>
            (Clip(cx - r, sx), Clip(cy - r, sy), Clip(cz - r, sz), Clip(cx + r + 1f, sx), Clip(cy + r + 1f, sy), Clip(cz + r + 1f, sz));

        /// <summary>
        /// The small subtraction keeps rounding error from lifting a limit by a whole cell: 3.00001
        /// gives 3, not 4. Clamping then holds the result between 0 and the grid's size.
        /// </summary>
        private static int Clip(float v, int size) => (int)Math.Clamp(MathF.Ceiling(v - 1e-4f), 0f, size);
    }
}
