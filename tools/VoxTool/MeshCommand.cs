using System.CommandLine;
using System.Diagnostics;
using System.Text.Json;
using Brickfall;
using Cubeload;
using Engine;
using ColorRGBA = Engine.ColorRGBA;

namespace VoxTool;

/// `voxtool mesh FILE [--model N] [--builder safe|normal|fast] [--parallel] [--repeat R] [--json]`:
/// builds one model's grid as a voxel object does, meshes it R times and reports the mesh, a digest
/// of its vertices and the fastest meshing time.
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
            try
            {
                var path = parse.GetRequiredValue(file).FullName;
                var vox = VoxReader.Read(File.ReadAllBytes(path));
                int index = parse.GetValue(model);
                if (index < 0 || index >= vox.Models.Length)
                    throw new ArgumentOutOfRangeException("--model", index, $"{path} has {vox.Models.Length} models");
                int runs = parse.GetValue(repeat);
                if (runs < 1) throw new ArgumentOutOfRangeException("--repeat", runs, "mesh at least once");
                var generation = parse.GetValue(builderKind) switch
                {
                    "normal" => VoxelObject.GenerationType.Normal,
                    "fast" => VoxelObject.GenerationType.Fast,
                    _ => VoxelObject.GenerationType.Safe,
                };
                var grid = VoxToVoxelData.GenerateVoxelData(vox.Models[index]);
                var result = Mesh(grid, generation, parse.GetValue(parallel), runs);
                if (parse.GetValue(json)) WriteJson(output, result);
                else output.WriteLine($"quads {result.Quads} vertices {result.Vertices} indices {result.Indices} digest {result.Digest} ms {result.Ms:0.###}");
                return 0;
            }
            catch (Exception e)
            {
                return CommandLineText.Fail(error, e);
            }
        });
        return command;
    }

    private readonly record struct Result(int Quads, int Vertices, int Indices, string Digest, double Ms);

    private static Result Mesh(VoxelData grid, VoxelObject.GenerationType generation, bool parallel, int runs)
    {
        double best = double.MaxValue;
        Vec3[] vertices = [];
        ColorRGBA[] colors = [];
        int indices = 0;
        for (int r = 0; r < runs; r++)
        {
            // Meshing only: from the grid to the job's output, not the mesh object made from it.
            var clock = Stopwatch.StartNew();
            using var builder = VoxelMesher.Start(grid, generation, parallel, Allocator.TempJob);
            if (builder is MeshBuilderSafe safe)
            {
                var (v, t, _, c) = safe.Output();
                clock.Stop();
                if (r == 0) (vertices, colors, indices) = (v.ToArray(), c.ToArray(), t.Length);
            }
            else
            {
                var quads = ((QuadBufferMeshBuilder)builder).Quads();
                clock.Stop();
                if (r == 0) (vertices, colors, indices) = Expand(quads);
            }
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }
        return new Result(vertices.Length / 4, vertices.Length, indices, MeshDigest.Of(vertices, colors), best);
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

    private static void WriteJson(TextWriter output, Result r)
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
            json.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }
}
