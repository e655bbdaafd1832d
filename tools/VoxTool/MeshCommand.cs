using System.CommandLine;
using System.Globalization;
using System.Diagnostics;
using System.Text.Json;
using Brickfall;
using Engine;
using ColorRGBA = Engine.ColorRGBA;

namespace VoxTool;

/// `voxtool mesh FILE [--model N] [--builder safe|normal|fast] [--parallel] [--repeat R] [--json]`:
/// builds one model's grid as a voxel object does, meshes it R times (on this thread unless
/// --parallel) and reports the mesh, a digest
/// of its vertices and the fastest meshing time ("ms"); then R times clears one more solid cell through
/// a kept mesher input and rebuilds from it, as a hit's rebuild does in the game, and reports the
/// fastest of those rebuilds ("msKept"; none for a model without a solid cell).
internal static class MeshCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "The .vox file to mesh." };
        var model = new Option<int>("--model") { Description = "Index of the model to mesh.", DefaultValueFactory = _ => 0 };
        var builderKind = new Option<string>("--builder") { Description = "safe, normal or fast.", DefaultValueFactory = _ => "safe" };
        builderKind.AcceptOnlyFromAmong("safe", "normal", "fast");
        var parallel = new Option<bool>("--parallel") { Description = "Let the job's iterations run on several workers." };
        var repeat = new Option<int>("--repeat") { Description = "Mesh this many times; the fastest counts.", DefaultValueFactory = _ => 1 };
        var json = new Option<bool>("--json") { Description = "Print one JSON object instead of text." };
        var command = new Command("mesh", "Mesh a model of a .vox file and time it.") { file, model, builderKind, parallel, repeat, json };
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            var path = parse.GetRequiredValue(file).ToString();
            try
            {
                long startResident = ResidentBytes("VmRSS") ?? 0;
                int runs = parse.GetValue(repeat);
                if (runs < 1) throw new CommandError($"Mesh at least once, not {runs} times.", "--repeat");
                var vox = ModelInput.Read(path);
                int index = parse.GetValue(model);
                var generation = parse.GetValue(builderKind) switch
                {
                    "normal" => VoxelObject.GenerationType.Normal,
                    "fast" => VoxelObject.GenerationType.Fast,
                    _ => VoxelObject.GenerationType.Safe,
                };
                var grid = ModelInput.Grid(vox, index);
                // Without --parallel every job runs on this thread as it is scheduled: one thread, no
                // hand-over to a worker inside the time.
                bool wasInline = JobScheduler.RunInline;
                JobScheduler.RunInline = wasInline || !parse.GetValue(parallel);
                Result result;
                double? kept;
                try
                {
                    result = Mesh(grid, generation, parse.GetValue(parallel), runs);
                    kept = KeptRebuild(grid, generation, parse.GetValue(parallel), runs);
                }
                finally
                {
                    JobScheduler.RunInline = wasInline;
                }
                // The kernel brings the high-water mark up to date lazily: the resident size now may lie above it.
                long? peak = ResidentBytes("VmHWM") is { } hwm ? Math.Max(0, Math.Max(hwm, ResidentBytes("VmRSS") ?? 0) - startResident) : null;
                long meshBytes = (long)result.Vertices * (3 + 4 + 2) * sizeof(float) + (long)result.Indices * sizeof(int);
                if (parse.GetValue(json)) WriteJson(output, result, kept, meshBytes, peak);
                else output.WriteLine(
                    $"quads {result.Quads} vertices {result.Vertices} indices {result.Indices} digest {result.Digest} ms {result.Ms:0.###}" +
                    $" msKept {(kept is { } k ? k.ToString("0.###", CultureInfo.InvariantCulture) : "-")}");
                return 0;
            }
            catch (Exception e)
            {
                return CommandLineText.Fail(error, path, e);
            }
        });
        return command;
    }

    private readonly record struct Result(int Quads, int Vertices, int Indices, string Digest, double Ms);

    /// Meshes the grid runs times on one thread and keeps the fastest; the safe builder writes each
    /// run into the buffers of the run before, as a rebuild of the same object does.
    private static Result Mesh(VoxelData grid, VoxelObject.GenerationType generation, bool parallel, int runs)
    {
        double best = double.MaxValue;
        Result first = default;
        using var buffers = new MeshBuffers();
        for (int r = 0; r < runs; r++)
        {
            // Meshing only: from the grid to the job's output, not the mesh object made from it.
            var clock = Stopwatch.StartNew();
            if (generation == VoxelObject.GenerationType.Safe)
            {
                using var safe = new MeshBuilderSafe();
                safe.StartMeshDrawing(grid, Allocator.TempJob, parallel, buffers);
                var (v, t, _, c) = safe.Output();
                clock.Stop();
                if (r == 0) first = new Result(v.Length / 4, v.Length, t.Length, MeshDigest.Of(v.AsSpan(), c.AsSpan()), 0);
            }
            else
            {
                using var builder = VoxelMesher.Start(grid, generation, parallel, Allocator.TempJob);
                var quads = ((QuadBufferMeshBuilder)builder).Quads();
                clock.Stop();
                if (r == 0)
                {
                    var (vertices, colors, indices) = Expand(quads);
                    first = new Result(quads.Length, vertices.Length, indices, MeshDigest.Of(vertices, colors), 0);
                }
            }
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }
        return first with { Ms = best };
    }

    /// The fastest of runs rebuilds from a kept input, each after one more solid cell was cleared through
    /// it (and in the grid it mirrors), from the grid's middle on. Null when no cell is solid.
    private static double? KeptRebuild(VoxelData grid, VoxelObject.GenerationType generation, bool parallel, int runs)
    {
        var blocks = grid.Blocks;
        var cleared = new List<int>(runs);
        for (int k = 0, i = blocks.Length / 2; k < blocks.Length && cleared.Count < runs; k++, i = (i + 1) % blocks.Length)
            if (blocks[i].active) cleared.Add(i);
        if (cleared.Count == 0) return null;

        int n = grid.Size.x * grid.Size.y * grid.Size.z;
        var indexes = new Int4(12 * n, 6 * n, 12 * n, 12 * n);
        var before = new Voxel[cleared.Count];
        double best = double.MaxValue;
        using var kept = VoxelMeshInput.FromGrid(grid);
        try
        {
            for (int r = 0; r < runs; r++)
            {
                // A model with fewer solid cells than runs is put back whole before it is cleared again.
                int at = r % cleared.Count;
                if (r > 0 && at == 0)
                    for (int c = 0; c < cleared.Count; c++) Write(kept, blocks, cleared[c], before[c]);
                int cell = cleared[at];
                before[at] = blocks[cell];
                Write(kept, blocks, cell, blocks[cell] with { active = false });

                var clock = Stopwatch.StartNew();
                if (generation == VoxelObject.GenerationType.Safe)
                {
                    using var safe = new MeshBuilderSafe();
                    safe.StartMeshDrawing(kept, Allocator.TempJob);
                    safe.Output();
                }
                else
                {
                    using QuadBufferMeshBuilder quads = generation == VoxelObject.GenerationType.Normal ? new MeshBuilder() : new MeshBuilderParallel();
                    quads.StartMeshDrawing(kept, indexes, Allocator.TempJob, parallel);
                    quads.Quads();
                }
                clock.Stop();
                best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
            }
        }
        finally
        {
            // The grid is the caller's: every cleared cell is put back.
            for (int c = cleared.Count - 1; c >= 0; c--)
                if (!blocks[cleared[c]].active && before[c].active) blocks[cleared[c]] = before[c];
        }
        return best;
    }

    private static void Write(VoxelMeshInput kept, Voxel[] blocks, int index, in Voxel cell)
    {
        blocks[index] = cell;
        kept.Set(index, cell);
    }

    private static (Vec3[], ColorRGBA[], int) Expand(MeshQuad[] quads)
    {
        var vertices = new Vec3[4 * quads.Length];
        var colors = new ColorRGBA[4 * quads.Length];
        var triangles = new int[6 * quads.Length];
        var uvs = new Vec2[4 * quads.Length];
        for (int k = 0; k < quads.Length; k++) QuadGeometry.Write(quads[k], 4 * k, 6 * k, vertices, triangles, colors, uvs);
        return (vertices, colors, triangles.Length);
    }

    /// A line of /proc/self/status in bytes (VmRSS: resident now, VmHWM: the most resident so far);
    /// null where there is none.
    private static long? ResidentBytes(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field + ":", StringComparison.Ordinal)
                    && long.TryParse(line.AsSpan(field.Length + 1).Trim().TrimEnd("kB").Trim(), out long kb))
                    return kb * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    private static void WriteJson(TextWriter output, Result r, double? kept, long meshBytes, long? peak)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("quads", r.Quads);
            json.WriteNumber("vertices", r.Vertices);
            json.WriteNumber("indices", r.Indices);
            json.WriteString("digest", r.Digest);
            json.WriteNumber("ms", r.Ms);
            if (kept is { } k) json.WriteNumber("msKept", k);
            else json.WriteNull("msKept");
            json.WriteNumber("meshBytes", meshBytes);
            if (peak is { } p) json.WriteNumber("peakBytes", p);
            else json.WriteNull("peakBytes");
            json.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }
}
