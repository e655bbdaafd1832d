using Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Font = Raylib_cs.Font;
using Image = Raylib_cs.Image;
using Texture2D = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// Draws the world's canvases over the 3D view; the renderer calls it once per frame, inside the
/// window's drawing pass, after the scene and world-space text. Images are textured quads placed
/// through each element's full transform (so scale and rotation show), sliced images keep their
/// borders, rounded panels use a smooth built-in corner, and texts are drawn from font atlases made
/// at the screen's own pixel size, so they stay crisp at every window size.
public static class UiDrawer
{
    /// <summary>
    /// Reused from frame to frame; Draw does not clear it and relies on CollectGraphics to replace
    /// the old contents.
    /// </summary>
    private static readonly List<UIGraphic> Graphics = new();
    /// <summary>
    /// The white pixel lets the vertex colour through unchanged, so plain rectangles can use the
    /// same quad code as sprites.
    /// </summary>
    private static Texture2D _white, _round;
    private static bool _made;

    /// The built-in rounded texture: a disc whose quarter circles become the corners.
    private const int RoundSize = 128;

    /// Uploads the texture of every image's sprite, shown or not, so that a panel that opens later
    /// (the win panel's stars) does not decode its pictures in the frame it opens.
    public static void Prepare(World world)
    {
        if (!Raylib.IsWindowReady()) return;
        EnsureBuiltIns();
        foreach (var img in EngineObject.FindObjectsOfType<UIImage>(includeInactive: true))
            if (img.sprite is { } sprite && EngineObject.Alive(sprite))
            {
                try { SpriteTextures.For(sprite); }
                catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException) { /* drawing reports it */ }
            }
    }

    public static void Draw(World world, int screenWidth, int screenHeight)
    {
        if (!Raylib.IsWindowReady()) return;
        EnsureBuiltIns();
        var events = EventSystem.For(world);
        // Layout comes before collecting and drawing, because the rectangles and matrices read
        // below depend on the current screen size.
        events.LayOut(screenWidth, screenHeight);
        events.CollectGraphics(Graphics);
        if (Graphics.Count == 0) return;

        // rlgl queues vertices and applies render state when the queue is flushed, so what is
        // already waiting must go out before the state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();   // mirrored elements flip their winding
        foreach (var g in Graphics)
        {
            var color = g.DrawColor;
            if (color.a <= 0.001f) continue;
            // Caught per element, so one unreadable asset costs only that element and the rest of
            // the interface still appears.
            try
            {
                switch (g)
                {
                    case UIImage img: DrawImage(img, color, screenHeight); break;
                    case UIText text: UiTextDrawer.Draw(text, color, screenHeight); break;
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
            {
                WarnOnce(g, e.Message);
            }
        }
        // The queued UI quads must be flushed while culling is still off, or mirrored elements
        // would disappear.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        // Comes after the flush, so no queued quad still refers to a texture that the sweep frees.
        SpriteTextures.Sweep(world.Clock.frameCount);
    }

    // ---------------------------------------------------------------- images

    private static void DrawImage(UIImage img, ColorRGBA color, int screenHeight)
    {
        var r = img.DrawnRect();
        if (r.width <= 0f || r.height <= 0f) return;
        var m = img.transform.localToWorldMatrix;
        var fill = img.type == ImageType.Filled ? Math.Clamp(img.fillAmount, 0f, 1f) : 1f;
        if (fill <= 0f) return;
        var c = ToColor(color);

        if (img.sprite is { } sprite && EngineObject.Alive(sprite))
        {
            var tex = SpriteTextures.For(sprite);
            // Id 0 means the sprite has no usable texture; the element then shows as a plain
            // rectangle in its colour.
            if (tex.Id == 0) { Plain(m, r, fill, img.fillOrigin, c, screenHeight); return; }
            var b = sprite.border;
            // A filled image with borders is sliced into the shortened rectangle, so its end keeps
            // its shape, as in a progress bar. Without borders the picture is cut off instead.
            if (img.type == ImageType.Sliced || (img.type == ImageType.Filled && b != Vector4.Zero))
            {
                var fr = Shrink(r, fill, img.fillOrigin);
                // Borders are in sprite pixels, ordered left, bottom, right, top, and become
                // shares of the texture: 12 pixels of a 64 pixel wide sprite give 0.1875.
                var uv = new Vector4(b.X / sprite.width, b.Y / sprite.height, b.Z / sprite.width, b.W / sprite.height);
                Sliced(m, fr, b, uv, tex, c, screenHeight);
            }
            else
            {
                var (fr, u0, v0, u1, v1) = ShrinkWithUv(r, fill, img.fillOrigin);
                Quads(tex, 1);
                Quad(m, fr.xMin, fr.yMin, fr.xMax, fr.yMax, u0, v0, u1, v1, c, screenHeight);
                Rlgl.End();
            }
            return;
        }

        if (img.cornerRadius > 0f)
        {
            var fr = Shrink(r, fill, img.fillOrigin);
            float k = img.cornerRadius;
            // A border of 0.5 on each side leaves the middle slices no texture area, so they
            // sample the solid centre of the disc, while each corner shows one quarter of it at
            // cornerRadius size.
            Sliced(m, fr, new Vector4(k), new Vector4(0.5f), _round, c, screenHeight);
            return;
        }
        Plain(m, r, fill, img.fillOrigin, c, screenHeight);
    }

    private static void Plain(Matrix4x4 m, Rect r, float fill, FillOrigin origin, Color c, int screenHeight)
    {
        var fr = Shrink(r, fill, origin);
        Quads(_white, 1);
        Quad(m, fr.xMin, fr.yMin, fr.xMax, fr.yMax, 0f, 0f, 1f, 1f, c, screenHeight);
        Rlgl.End();
    }

    private static Rect Shrink(Rect r, float fill, FillOrigin origin) => ShrinkWithUv(r, fill, origin).rect;

    /// <summary>
    /// Cuts the rectangle and its texture range by the same share, so the visible part is not
    /// squashed. With origin Right, fill 0.25 and width 200, the last 50 units remain and u runs
    /// from 0.75 to 1. Origins not named in the switch fill from the left.
    /// </summary>
    private static (Rect rect, float u0, float v0, float u1, float v1) ShrinkWithUv(Rect r, float fill, FillOrigin origin)
    {
        // v runs down the texture: the bottom of the rectangle samples v = 1.
        return origin switch
        {
            FillOrigin.Right => (new Rect(r.xMax - r.width * fill, r.y, r.width * fill, r.height), 1f - fill, 1f, 1f, 0f),
            FillOrigin.Bottom => (new Rect(r.x, r.y, r.width, r.height * fill), 0f, 1f, 1f, 1f - fill),
            FillOrigin.Top => (new Rect(r.x, r.yMax - r.height * fill, r.width, r.height * fill), 0f, fill, 1f, 0f),
            _ => (new Rect(r.x, r.y, r.width * fill, r.height), 0f, 1f, fill, 0f),
        };
    }

    /// Nine quads: corners keep the border size (scaled down when the rectangle is smaller), edges stretch one way, the middle both.
    private static void Sliced(Matrix4x4 m, Rect r, Vector4 border, Vector4 uvBorder, Texture2D tex, Color c, int screenHeight)
    {
        float l = border.X, b = border.Y, rr = border.Z, t = border.W;
        float sx = l + rr > r.width && l + rr > 0f ? r.width / (l + rr) : 1f;
        float sy = b + t > r.height && b + t > 0f ? r.height / (b + t) : 1f;
        // One factor for both axes keeps the corners in proportion. Borders of 20 + 20 in a width
        // of 30 give 0.75, so each becomes 15 and the middle column vanishes.
        float s = MathF.Min(sx, sy);
        (l, b, rr, t) = (l * s, b * s, rr * s, t * s);
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - rr, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b, r.yMax - t, r.yMax];
        // Texture borders are not scaled by s: the whole corner picture is fitted into the smaller
        // corner. The v values start at 1 because the ys start at the bottom.
        Span<float> us = [0f, uvBorder.X, 1f - uvBorder.Z, 1f];
        Span<float> vs = [1f, 1f - uvBorder.Y, uvBorder.W, 0f];
        Quads(tex, 9);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                // Zero borders or a used-up middle leave slices without area, which are skipped.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                Quad(m, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], c, screenHeight);
            }
        Rlgl.End();
    }

    private static void Quads(Texture2D tex, int count)
    {
        // Makes room for all the vertices first, so the batch is not flushed halfway through a
        // shape. The caller must finish with Rlgl.End.
        Rlgl.CheckRenderBatchLimit(4 * count);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    /// One quad of the element's own space (y up), placed on the screen (y down for raylib).
    private static void Quad(Matrix4x4 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c, int screenHeight)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Corners go top left, bottom left, bottom right, top right, which is counter-clockwise on
        // screen for an element that is not mirrored.
        Vertex(m, x0, y1, u0, v1, screenHeight);
        Vertex(m, x0, y0, u0, v0, screenHeight);
        Vertex(m, x1, y0, u1, v0, screenHeight);
        Vertex(m, x1, y1, u1, v1, screenHeight);
    }

    private static void Vertex(Matrix4x4 m, float x, float y, float u, float v, int screenHeight)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), m);
        Rlgl.TexCoord2f(u, v);
        // Depth is dropped and y is flipped: a point 100 above the bottom of a 1080 pixel screen
        // lands at 980.
        Rlgl.Vertex2f(p.X, screenHeight - p.Y);
    }

    /// <summary>
    /// Clamping before the cast keeps overbright or negative channels from wrapping: 1.5 becomes
    /// 255 and -0.2 becomes 0.
    /// </summary>
    internal static Color ToColor(ColorRGBA c) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.g * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.b * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.a * 255f), 0f, 255f));

    // ---------------------------------------------------------------- built-in textures

    /// Forgets every texture made for the closing window's context.
    internal static void ForgetContext()
    {
        // Makes the next Draw build the textures again. Nothing is unloaded here; the old ids are
        // only dropped, since in a new context they could name other textures.
        _made = false;
        _white = _round = default;
        SpriteTextures.ForgetContext();
    }

    private static unsafe void EnsureBuiltIns()
    {
        if (_made) return;
        _made = true;
        var white = new byte[] { 255, 255, 255, 255 };
        _white = Upload(white, 1, 1, mipmaps: false);
        var round = new byte[RoundSize * RoundSize * 4];
        float radius = RoundSize / 2f;
        for (int y = 0; y < RoundSize; y++)
            for (int x = 0; x < RoundSize; x++)
            {
                // Measured from the pixel's centre. Alpha is 1 up to a distance of 63.5, 0.5 at 64
                // and 0 from 64.5.
                float dx = x + 0.5f - radius, dy = y + 0.5f - radius;
                // One pixel of smooth edge keeps the curve free of steps.
                float a = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                int i = (y * RoundSize + x) * 4;
                // Transparent pixels are white too, so filtering and mipmaps cannot blend a dark
                // rim into the edge.
                round[i] = round[i + 1] = round[i + 2] = 255;
                round[i + 3] = (byte)MathF.Round(a * 255f);
            }
        _round = Upload(round, RoundSize, RoundSize, mipmaps: true);
    }

    /// <summary>
    /// Expects four bytes per pixel, with the first row at v = 0. The array is pinned while raylib
    /// reads it, and the image is not unloaded because its memory belongs to the garbage collector.
    /// The caller owns the returned texture.
    /// </summary>
    internal static unsafe Texture2D Upload(byte[] rgba, int width, int height, bool mipmaps)
    {
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            if (mipmaps)
            {
                // The mipmaps must exist before trilinear filtering is chosen, and the call
                // records their number in tex.
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            }
            else
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            }
            return tex;
        }
    }

    private static readonly HashSet<(EngineObject, string)> Warned = new();

    internal static void WarnOnce(EngineObject context, string message)
    {
        // Add returns false for a pair already seen, so a fault that recurs every frame is logged
        // once per element and message.
        if (Warned.Add((context, message))) Log.Warning($"UI element \"{context.name}\": {message}; it is drawn without it.", context);
    }
}

/// GPU textures of the sprites: one per PNG file (kept while the window lives), one per
/// code-made sprite (dropped when it has not been drawn for a while).
internal static class SpriteTextures
{
    private static readonly Dictionary<string, Texture2D> Files = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths that failed once are not read again, which avoids disk access and a warning on every
    /// frame.
    /// </summary>
    private static readonly HashSet<string> Missing = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by object identity. The version tells which state of the pixels was uploaded, and
    /// lastFrame when the texture was last asked for.
    /// </summary>
    private static readonly Dictionary<Sprite, (Texture2D tex, int version, int lastFrame)> Made = new(ReferenceEqualityComparer.Instance);
    private static int _frame;

    public static Texture2D For(Sprite sprite)
    {
        if (sprite.path is { } path)
        {
            if (Files.TryGetValue(path, out var t)) return t;
            if (Missing.Contains(path)) return default;
            try
            {
                var bytes = PackagedData.ReadAllBytes(path);
                var image = Raylib.LoadImageFromMemory(".png", bytes);
                // Caught just below, so an undecodable file is handled like an unreadable one.
                if (image.Width == 0) throw new InvalidDataException($"sprite file \"{path}\" could not be decoded");
                t = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                Files[path] = t;
                return t;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
            {
                Missing.Add(path);
                Log.Warning($"Sprite \"{sprite.name}\": {e.Message}; it is drawn as a plain colour.");
                return default;
            }
        }
        if (sprite.pixels is null) return default;
        if (Made.TryGetValue(sprite, out var made) && made.version == sprite.version)
        {
            // The entry is a value, so the new frame stamp has to be written back for Sweep to see
            // it.
            Made[sprite] = (made.tex, made.version, _frame);
            return made.tex;
        }
        // A sprite seen for the first time leaves made at its default with id 0; otherwise this
        // frees the texture of the outdated version.
        if (made.tex.Id != 0) Raylib.UnloadTexture(made.tex);
        var tex = UiDrawer.Upload(sprite.pixels, sprite.width, sprite.height, mipmaps: true);
        Made[sprite] = (tex, sprite.version, _frame);
        return tex;
    }

    internal static void ForgetContext()
    {
        Files.Clear();
        Made.Clear();
    }

    /// Frees the textures of code-made sprites that were destroyed or not drawn for ten seconds.
    public static void Sweep(int frame)
    {
        _frame = frame;
        // Checks only every 120th frame. A texture last used at frame 10 is 590 frames old at
        // frame 600 and stays, then goes at frame 720. The limit of 600 frames is ten seconds at
        // 60 frames per second.
        if (frame % 120 != 0 || Made.Count == 0) return;
        List<Sprite>? gone = null;
        foreach (var (sprite, entry) in Made)
            if (!EngineObject.Alive(sprite) || frame - entry.lastFrame > 600) (gone ??= new()).Add(sprite);
        if (gone is null) return;
        // Removal waits until the loop above has ended, so the dictionary is not changed while it
        // is enumerated.
        foreach (var s in gone)
        {
            Raylib.UnloadTexture(Made[s].tex);
            Made.Remove(s);
        }
    }
}
