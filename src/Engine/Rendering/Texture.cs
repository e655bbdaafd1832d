namespace Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// An image for materials: either pixels set in code or an encoded image file (PNG and the like)
/// that the backend decodes. Every change bumps <see cref="version"/>.
public sealed class Texture : Asset
{
    private ColorRGBA[] _pixels = [];

    public int width { get; private set; }
    public int height { get; private set; }
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    public int version { get; private set; }

    /// The encoded file and its extension (".png"), when the texture came from one.
    public byte[]? encoded { get; private set; }
    public string encodedType { get; private set; } = "";

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture must be at least 1 × 1, not {width} × {height}");
        this.width = width;
        this.height = height;
        _pixels = new ColorRGBA[width * height];
        Array.Fill(_pixels, ColorRGBA.white);
    }

    private Texture() { }

    /// A texture decoded by the backend from an image file's bytes; <paramref name="fileType"/> is its extension, e.g. ".png".
    public static Texture FromEncoded(string name, byte[] bytes, string fileType) =>
        new() { name = name, encoded = bytes, encodedType = fileType, width = 0, height = 0 };

    /// The pixels, row by row from the bottom row up.
    public ReadOnlySpan<ColorRGBA> pixels => _pixels;

    public void SetPixel(int x, int y, ColorRGBA c) => _pixels[y * width + x] = c;

    public ColorRGBA GetPixel(int x, int y) => _pixels[y * width + x];

    public void SetPixels(ReadOnlySpan<ColorRGBA> colors)
    {
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"texture \"{name}\" is {width} × {height}: {colors.Length} pixels do not fill it", nameof(colors));
        colors.CopyTo(_pixels);
    }

    /// Sends the pixel changes to the device.
    public void Apply() => version++;

    internal IDisposable? backendData;

    protected override void OnRelease()
    {
        backendData?.Dispose();
        backendData = null;
    }
}
