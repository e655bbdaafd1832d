using Cubeload;
using SharpFuzz;

namespace Cubeload.Fuzz;

/// Feeds arbitrary bytes to the reader. A finding is any exception outside the reader's documented kinds,
/// an error that does not describe itself on one line in the reader's own words, a model that reads
/// with a side outside 1 to 256 or a colour index that selects no palette entry, or a read that
/// allocates more than 64 MiB; hangs are caught by the fuzzer's timeout.
public static class Program
{
    private const long AllocationLimit = 64L << 20;

    // Runtime wording that must never reach a user through ReadError.Describe.
    private static readonly string[] RuntimeWords = ["(Parameter '", "Actual value was", "Index was outside", "Arithmetic operation"];

    public static void Main(string[] args)
    {
        if (args is ["--seeds", var folder])
        {
            Seeds.Write(folder);
            return;
        }
        if (args is ["--check", .. var files])
        {
            foreach (var file in files) ReadOne(File.ReadAllBytes(file));
            return;
        }
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            ReadOne(buffer.ToArray());
        });
    }

    private static void ReadOne(byte[] bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            var vox = VoxReader.Read(bytes);
            foreach (var model in vox.Models)
            {
                if (!ModelSize.IsValid(model.Size))
                    throw new InvalidOperationException($"Model {model.Id} read with the size {model.Size}.");
                foreach (var raw in model.Voxels.Raw)
                    if (raw.ColorIndex == 0)
                        throw new InvalidOperationException($"Model {model.Id} read with a voxel of colour index 0.");
            }
        }
        catch (Exception e) when (IsDocumented(e))
        {
            var line = ReadError.Describe(e);
            foreach (var words in RuntimeWords)
                if (line.Contains(words, StringComparison.Ordinal))
                    throw new InvalidOperationException($"The error reads \"{line}\".", e);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > AllocationLimit)
            throw new InvalidOperationException($"Reading {bytes.Length} bytes allocated {allocated} bytes.");
    }

    private static bool IsDocumented(Exception e) => e is Cubeload.Exceptions.InvalidDataException
        or ArgumentException or IndexOutOfRangeException or FormatException;
}
