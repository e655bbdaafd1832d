namespace Cubeload.Extensions;

public static class ByteArrayExtension
{
    /// Copy of data from start to its end.
    public static byte[] GetRange(this byte[] data, int start)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start, data.Length);
        return data.GetRange(start, data.Length - start);
    }

    /// Copy of length bytes from start; a range past the end is an argument error.
    public static byte[] GetRange(this byte[] data, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if ((long)start + length > data.Length)
            throw new ArgumentOutOfRangeException(
                nameof(length), $"{length} bytes from offset {start} run past the end of {data.Length} bytes.");
        return data.AsSpan(start, length).ToArray();
    }
}
