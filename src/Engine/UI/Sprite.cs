namespace Engine;

/// A picture for the user interface: a PNG file of the packaged data, or pixels made in code.
/// <see cref="border"/> (left, bottom, right, top, in pixels) marks the edges that a sliced image
/// keeps unstretched.
public sealed class Sprite : Asset
{
    /// Packaged data path of the PNG file, or null for pixels made in code.
    public string? path { get; }

    /// RGBA bytes, 4 per pixel, rows from the top, when made in code.
    public byte[]? pixels { get; }

    public int width { get; }
    public int height { get; }
    public Vector4 border;

    /// Grows when the pixels change, so a backend knows to upload them again.
    public int version { get; private set; }

    private Sprite(string name, string? path, byte[]? pixels, int width, int height)
    {
        this.name = name;
        this.path = path;
        this.pixels = pixels;
        this.width = width;
        this.height = height;
    }

    public Vector2 size => new(width, height);

    /// Reads a PNG file's size from the packaged data; the pixels are decoded by the backend that draws it.
    /// Throws <see cref="FileNotFoundException"/> or <see cref="InvalidDataException"/> naming the file.
    public static Sprite Load(string path, Vector4 border = default)
    {
        var bytes = PackagedData.ReadAllBytes(path);
        var (w, h) = PngSize(bytes, path);
        return new Sprite(System.IO.Path.GetFileNameWithoutExtension(path), path, null, w, h) { border = border };
    }

    /// A sprite from RGBA bytes (4 per pixel, rows from the top).
    public static Sprite Create(string name, int width, int height, byte[] rgba, Vector4 border = default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite \"{name}\" must have a positive size, not {width}×{height}");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"sprite \"{name}\" needs {width * height * 4} bytes for {width}×{height} pixels, got {rgba.Length}", nameof(rgba));
        return new Sprite(name, null, rgba, width, height) { border = border };
    }

    /// Call after changing <see cref="pixels"/> in place.
    public void MarkChanged() => version++;

    internal static (int width, int height) PngSize(ReadOnlySpan<byte> png, string path)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"sprite file \"{path}\" is not a PNG image");
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4));
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4));
        if (w <= 0 || h <= 0) throw new InvalidDataException($"sprite file \"{path}\" has an empty or oversized image ({w}×{h})");
        return (w, h);
    }
}
