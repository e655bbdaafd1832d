using Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Font = Raylib_cs.Font;
using Image = Raylib_cs.Image;
using Texture2D = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// Lays out and draws user-interface texts. Each text is drawn from an atlas of its font made at
/// (just above) the pixel size it has on screen, so letters are never blurred by stretching; sizes
/// are grouped in steps of about 6% so that an animated text does not make a new atlas every frame.
internal static class UiTextDrawer
{
    private const int MaxFonts = 24;
    private const int MaxAtlasSize = 256;

    private static readonly Dictionary<(string path, int size), (Font font, int lastUse)> Fonts = new();
    private static readonly Dictionary<string, byte[]?> Files = new(StringComparer.Ordinal);
    private static readonly List<string> Lines = new();
    private static int _uses;

    private static readonly int[] Codepoints = MakeCodepoints();

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605]);
        return list.ToArray();
    }

    public static void Draw(UIText t, ColorRGBA color, int screenHeight)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var m = t.transform.localToWorldMatrix;
        // Screen pixels per local unit along each axis of the element.
        float kx = new Vector2(m.M11, m.M12).Length(), ky = new Vector2(m.M21, m.M22).Length();
        float px = t.fontSize * ky;
        if (px < 1f || kx <= 0f) return;
        var font = FontFor(t.font, px, t);
        var rect = t.rectTransform.rect;

        Wrap(t.text, font, px, t.wrap ? rect.width * kx : float.PositiveInfinity);
        float lineStep = px * t.lineSpacing;
        // Lines are placed by their capital letters, not by the font's line box, whose ascent
        // would push the letters below the centre of a button.
        var (capTop, baseline) = CapMetrics(font);
        float capTopPx = capTop * px, capHeightPx = (baseline - capTop) * px;
        float blockHeight = (Lines.Count - 1) * lineStep + capHeightPx;
        float top = ((int)t.alignment / 3) switch
        {
            0 => rect.yMax,
            1 => rect.center.Y + blockHeight * 0.5f / ky,
            _ => rect.yMin + blockHeight / ky,
        };
        top += capTopPx / ky;
        int column = (int)t.alignment % 3;
        float degrees = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        bool upright = MathF.Abs(degrees) < 0.01f;
        var main = UiDrawer.ToColor(color);
        var shadow = UiDrawer.ToColor(t.shadowColor with { a = t.shadowColor.a * color.a });
        bool hasShadow = t.shadowColor.a > 0f;

        for (int i = 0; i < Lines.Count; i++)
        {
            var line = Lines[i];
            float width = Raylib.MeasureTextEx(font, line, px, 0f).X;
            float x = column switch
            {
                0 => rect.xMin,
                1 => rect.center.X - width * 0.5f / kx,
                _ => rect.xMax - width / kx,
            };
            float y = top - i * lineStep / ky;
            var p = Vector3.Transform(new Vector3(x, y, 0f), m);
            var at = new Vector2(p.X, screenHeight - p.Y);
            if (upright) at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));   // whole pixels keep the letters sharp
            if (hasShadow)
            {
                var off = new Vector2(t.shadowOffset.X * kx, -t.shadowOffset.Y * ky);
                Raylib.DrawTextPro(font, line, at + off, Vector2.Zero, -degrees, px, 0f, shadow);
            }
            Raylib.DrawTextPro(font, line, at, Vector2.Zero, -degrees, px, 0f, main);
        }
    }

    private static readonly Dictionary<uint, (float capTop, float baseline)> Metrics = new();

    /// Forgets the font atlases of the closing window's context.
    internal static void ForgetContext()
    {
        Fonts.Clear();
        Metrics.Clear();
    }

    /// Where a capital letter starts and ends below the top of the line box, as shares of the font size.
    private static (float capTop, float baseline) CapMetrics(Font font)
    {
        if (Metrics.TryGetValue(font.Texture.Id, out var known)) return known;
        var glyph = Raylib.GetGlyphInfo(font, 'H');
        var rec = Raylib.GetGlyphAtlasRec(font, 'H');
        float size = MathF.Max(1, font.BaseSize);
        var metrics = rec.Height > 0 ? (glyph.OffsetY / size, (glyph.OffsetY + rec.Height) / size) : (0f, 0.75f);
        Metrics[font.Texture.Id] = metrics;
        return metrics;
    }

    /// Breaks the text at line breaks and, when it does not fit the width, at spaces.
    private static void Wrap(string text, Font font, float px, float maxWidth)
    {
        Lines.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || Raylib.MeasureTextEx(font, paragraph, px, 0f).X <= maxWidth)
            {
                Lines.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            var current = "";
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Raylib.MeasureTextEx(font, candidate, px, 0f).X > maxWidth)
                {
                    Lines.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }
            Lines.Add(current);
        }
    }

    private static int Bucket(float px)
    {
        if (px <= 24f) return (int)MathF.Ceiling(px);
        int step = (int)MathF.Ceiling(12f * MathF.Log2(px / 24f) - 1e-3f);
        return Math.Min(MaxAtlasSize, (int)MathF.Ceiling(24f * MathF.Pow(2f, step / 12f)));
    }

    private static Font FontFor(string path, float px, UIText owner)
    {
        int size = Bucket(px);
        _uses++;
        if (Fonts.TryGetValue((path, size), out var entry))
        {
            Fonts[(path, size)] = (entry.font, _uses);
            return entry.font;
        }
        if (!Files.TryGetValue(path, out var bytes))
        {
            try { bytes = PackagedData.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or ArgumentException)
            {
                bytes = null;
                UiDrawer.WarnOnce(owner, $"font \"{path}\" could not be read ({e.Message}), the built-in font is used");
            }
            Files[path] = bytes;
        }
        if (bytes is null) return Raylib.GetFontDefault();
        var font = Raylib.LoadFontFromMemory(".ttf", bytes, size, Codepoints, Codepoints.Length);
        if (font.GlyphCount == 0)
        {
            UiDrawer.WarnOnce(owner, $"font \"{path}\" is not a usable TrueType font, the built-in font is used");
            Files[path] = null;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (Fonts.Count >= MaxFonts)
        {
            var oldest = Fonts.MinBy(f => f.Value.lastUse);
            Rlgl.DrawRenderBatchActive();   // draws still queued may use the atlas that goes
            Metrics.Remove(oldest.Value.font.Texture.Id);
            Raylib.UnloadFont(oldest.Value.font);
            Fonts.Remove(oldest.Key);
        }
        Fonts[(path, size)] = (font, _uses);
        return font;
    }
}
