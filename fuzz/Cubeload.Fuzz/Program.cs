using Cubeload;
using SharpFuzz;

namespace Cubeload.Fuzz;

/// Feeds arbitrary bytes to the reader. A finding is any exception outside the reader's documented kinds,
/// or a read that allocates more than 64 MiB; hangs are caught by the fuzzer's timeout.
public static class Program
{
    private const long AllocationLimit = 64L << 20;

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
            VoxReader.Read(bytes);
        }
        catch (Exception e) when (IsDocumented(e))
        {
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > AllocationLimit)
            throw new InvalidOperationException($"Reading {bytes.Length} bytes allocated {allocated} bytes.");
    }

    private static bool IsDocumented(Exception e) => e is Cubeload.Exceptions.InvalidDataException
        or ArgumentException or IndexOutOfRangeException or FormatException or OverflowException;
}
