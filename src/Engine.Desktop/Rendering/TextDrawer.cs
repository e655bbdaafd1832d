/*
 * Projects each world text to a pixel position and pixel height by hand, then draws it as flat 2D
 * text with raylib. Load must run before Draw, since it picks the packaged font or raylib's
 * built-in one, and Unload releases only a font that was loaded here.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// Draws world-space texts over the 3D view, facing the camera, sized by their distance.
internal sealed class TextDrawer
{
    public const string FontPath = "fonts/Comfortaa-Bold.ttf";
    private const int AtlasSize = 96;

    private Font _font;
    /// <summary>
    /// Stays false for raylib's built-in font, which belongs to raylib and must not be unloaded
    /// here.
    /// </summary>
    private bool _ownFont;

    public void Load()
    {
        try
        {
            if (PackagedData.Exists(FontPath))
            {
                // Passing no codepoints makes raylib load its default set, the printable ASCII
                // characters.
                _font = Raylib.LoadFontFromMemory(".ttf", PackagedData.ReadAllBytes(FontPath), AtlasSize, null!, 0);
                _ownFont = _font.GlyphCount > 0;
            }
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Warning($"the font \"{FontPath}\" could not be read ({e.Message}); world texts use the built-in font");
        }
        if (!_ownFont) _font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    public void Unload()
    {
        if (_ownFont) Raylib.UnloadFont(_font);
    }

    public void Draw(World world, RenderFrame frame)
    {
        var texts = world.Registry<WorldText>();
        if (texts.Count == 0) return;
        var cam = frame.camera!;
        float tanHalf = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (string.IsNullOrEmpty(t.text) || t.color.a <= 0f) continue;
            var view = Vector3.Transform(t.transform.position, frame.view);
            // View-space z grows away from the camera, so this drops texts behind it and keeps the
            // divisions below off zero.
            if (view.Z <= cam.nearClipPlane) continue;
            // Pixels per world unit at that distance.
            float ppu = frame.height / (2f * view.Z * tanHalf);
            // With a 60 degree field of view, 1080 rows and a distance of 10, one unit covers
            // about 93.5 pixels, so a worldHeight of 0.5 gives about 47.
            float px = t.worldHeight * ppu;
            if (px < 2f) continue;
            var sx = (0.5f + 0.5f * view.X / (view.Z * tanHalf * frame.width / frame.height)) * frame.width;
            var sy = (0.5f - 0.5f * view.Y / (view.Z * tanHalf)) * frame.height;   // raylib counts y downwards
            float spacing = px * 0.04f;
            var size = Raylib.MeasureTextEx(_font, t.text, px, spacing);
            // Screen y runs downwards, so a lower anchor lifts the text by its whole height.
            float oy = t.anchor switch
            {
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => size.Y,
                TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
                _ => size.Y * 0.5f,
            };
            float ox = t.anchor switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => size.X,
                _ => size.X * 0.5f,
            };
            var at = new Vector2(MathF.Round(sx - ox), MathF.Round(sy - oy));
            if (t.outlineWidth > 0f && t.outlineColor.a > 0f)
            {
                // The width is a share of the letter height, but at least one pixel so that it
                // survives at a distance.
                float o = MathF.Max(1f, px * t.outlineWidth);
                // Multiplying both alphas makes the outline fade together with its text.
                var oc = RaylibRenderer.ToRl(t.outlineColor.WithAlpha(t.outlineColor.a * t.color.a));
                // Eight copies, 45 degrees apart, form the outline; the text itself must come last
                // to cover their middle.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    Raylib.DrawTextEx(_font, t.text, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, px, spacing, oc);
                }
            }
            Raylib.DrawTextEx(_font, t.text, at, px, spacing, RaylibRenderer.ToRl(t.color));
        }
    }
}
