/*
 * Implements the `info` command: Create wires up the arguments and the action, and the action
 * reads the file and hands it to one of two writers, WriteJson or WriteText. Both walk the models
 * in the order the file object gives them and report the same facts. JSON goes through a memory
 * buffer and the small WriteTriple and WriteNumber helpers before it reaches the output as text.
 */
using System.CommandLine;
using System.Text.Json;
using Cubeload.Interfaces;

namespace VoxTool;

/// `voxtool info FILE [--json]`: the version and the placed models of a file, in walk order.
internal static class InfoCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "The .vox file to describe." };
        var json = new Option<bool>("--json") { Description = "Print one JSON object instead of text." };
        var command = new Command("info", "Show a .vox file's version and models.") { file, json };
        command.SetAction(parse =>
        {
            // Both writers come from the invocation's configuration, so output lands in the
            // streams given to Program.Run, not straight on the console.
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            var path = parse.GetRequiredValue(file).ToString();
            IVoxFile vox;
            try
            {
                vox = ModelInput.Read(path);
            }
            catch (Exception e)
            {
                // What Fail returns becomes the exit code; a successful run returns 0.
                return CommandLineText.Fail(error, path, e);
            }
            if (parse.GetValue(json)) WriteJson(output, vox);
            else WriteText(output, vox);
            return 0;
        });
        return command;
    }

    private static void WriteText(TextWriter output, IVoxFile vox)
    {
        output.WriteLine($"version {vox.VersionNumber}");
        output.WriteLine($"models {vox.Models.Length}");
        foreach (var m in vox.Models)
        {
            // Quotes keep a missing name apart from a real one: null prints a bare -, while a
            // model named - prints "-".
            var name = m.Name is null ? "-" : $"\"{m.Name}\"";
            output.WriteLine(
                $"model {m.Id} name {name} size {CommandLineText.Triple(m.Size)} " +
                $"position {CommandLineText.Triple(m.Position)} voxels {m.Voxels.Length}{(m.IsCopy ? " copy" : "")}");
        }
    }

    private static void WriteJson(TextWriter output, IVoxFile vox)
    {
        using var buffer = new MemoryStream();
        // The JSON writer holds back output until it is flushed, so its block must close before
        // the buffer is read below.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", vox.VersionNumber);
            json.WriteStartArray("models");
            foreach (var m in vox.Models)
            {
                json.WriteStartObject();
                json.WriteNumber("id", m.Id);
                if (m.Name is null) json.WriteNull("name");
                else json.WriteString("name", m.Name);
                WriteTriple(json, "size", m.Size);
                WriteTriple(json, "position", m.Position);
                json.WriteNumber("voxels", m.Voxels.Length);
                json.WriteBoolean("isCopy", m.IsCopy);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    private static void WriteTriple(Utf8JsonWriter json, string name, Vec3 v)
    {
        json.WriteStartArray(name);
        WriteNumber(json, v.X);
        WriteNumber(json, v.Y);
        WriteNumber(json, v.Z);
        json.WriteEndArray();
    }

    // Whole numbers are written as integers, anything else as the shortest float text.
    private static void WriteNumber(Utf8JsonWriter json, float value)
    {
        // The size limit keeps the cast well inside long's range. 3f is written as 3, -0f as 0,
        // and 2.5f or a value from 1e15 up takes the other branch.
        if (value == MathF.Floor(value) && Math.Abs(value) < 1e15) json.WriteNumberValue((long)value);
        else json.WriteNumberValue(value);
    }
}
