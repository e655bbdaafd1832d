/*
 * Tests how the canvas turns layout units into screen pixels and how anchored rectangles follow
 * their parent. Each test builds a small layout in a host whose window size comes from an
 * InputScript, runs a frame so that the canvas takes up that size, and reads ScreenRect, which is
 * in pixels with y pointing up. The reference layout is 1080 × 1920 units. At scale 1 units and
 * pixels are equal, so some tests choose a window with another scale to tell them apart.
 */
using Engine;

namespace Engine.Tests.UI;

public class CanvasLayoutTests
{
    private static RectTransform Corner(Canvas canvas)
    {
        // A 200 × 100 badge held 40 units in from the top-right corner.
        var rt = UIFactory.Rect("Badge", canvas.transform, new Vector2(200f, 100f));
        // With both anchors and the pivot at (1, 1), anchoredPosition runs from the parent's
        // top-right corner to the badge's own, so negative values move it inwards.
        rt.SetAnchors(Vector2.One, Vector2.One);
        rt.pivot = Vector2.One;
        rt.anchoredPosition = new Vector2(-40f, -40f);
        return rt;
    }

    [Theory]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]      // same shape, half the pixels
    [InlineData(1920, 1080, 1f, 1920f, 1080f)]      // landscape: width ×16/9, height ×9/16, blended half and half
    [InlineData(1080, 1080, 0.75f, 1440f, 1440f)]
    public void The_canvas_scales_the_reference_layout_to_the_window(int w, int h, float scale, float unitsW, float unitsH)
    {
        RectTransform badge = null!;
        Canvas canvas = null!;
        using var host = TestWorld.Run(() => { canvas = UIFactory.Canvas(); badge = Corner(canvas); }, new InputScript().WithScreen(w, h));
        host.RunFrames(1);

        // The scale is the geometric mean of the width and height ratios. For 1080 × 1080 these
        // are 1 and 0.5625, whose product has the root 0.75, and 1080 / 0.75 gives 1440 units each
        // way.
        Assert.Equal(scale, canvas.scaleFactor, 3);
        Assert.Equal(unitsW, canvas.CanvasSize.X, 1);
        Assert.Equal(unitsH, canvas.CanvasSize.Y, 1);
        var r = badge.ScreenRect();
        // Margins and sizes are in units and shrink with the scale: at 540 wide the right edge is
        // 540 - 40 × 0.5 = 520.
        Assert.Equal(w - 40f * scale, r.xMax, 2);
        Assert.Equal(h - 40f * scale, r.yMax, 2);
        Assert.Equal(200f * scale, r.width, 2);
        Assert.Equal(100f * scale, r.height, 2);
    }

    [Fact]
    public void A_window_resize_keeps_anchored_elements_at_their_anchors()
    {
        RectTransform badge = null!, bar = null!;
        var input = new InputScript();
        using var host = TestWorld.Run(() =>
        {
            var canvas = UIFactory.Canvas();
            badge = Corner(canvas);
            // A bar along the bottom, stretched across with 20-unit margins.
            bar = UIFactory.Rect("Bar", canvas.transform);
            bar.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
            bar.pivot = new Vector2(0.5f, 0f);
            // Across, the anchors span the parent, so -40 means the parent's width less 40.
            // Upwards they coincide, so 80 is the height itself. The centred pivot splits the 40
            // into 20 on each side.
            bar.sizeDelta = new Vector2(-40f, 80f);
            bar.anchoredPosition = new Vector2(0f, 20f);
        }, input);
        host.RunFrames(1);
        // The script is changed while the host is running; the next frame brings in the new size.
        // The scale is 1 at both sizes, so the expected pixels equal units.
        input.WithScreen(1920, 1080);
        host.RunFrames(1);

        var b = badge.ScreenRect();
        Assert.Equal(1920f - 40f, b.xMax, 2);
        Assert.Equal(1080f - 40f, b.yMax, 2);
        var r = bar.ScreenRect();
        Assert.Equal(20f, r.xMin, 2);
        Assert.Equal(1900f, r.xMax, 2);
        Assert.Equal(20f, r.yMin, 2);
        // The stored offset is input to the layout; a resize must not write a result back into it.
        Assert.Equal(new Vector2(0f, 20f), bar.anchoredPosition);
    }

    [Fact]
    public void A_world_position_under_the_canvas_is_a_screen_pixel()
    {
        RectTransform label = null!;
        using var host = TestWorld.Run(() => label = UIFactory.Rect("Label", UIFactory.Canvas().transform), new InputScript().WithScreen(540, 960));
        host.RunFrames(1);

        // Floating texts are placed straight at the screen point of what they follow.
        label.transform.position = new Vector3(100f, 700f, 0f);
        var r = label.ScreenRect();
        // At scale 0.5, a position taken as canvas units would have put the centre at (50, 350).
        Assert.Equal(new Vector2(100f, 700f), r.center);
        Assert.Equal(50f, r.width, 3);   // 100 units at scale 0.5
    }

    [Fact]
    public void Resizing_a_parent_moves_children_with_their_anchors()
    {
        RectTransform panel = null!, close = null!;
        using var host = TestWorld.Run(() =>
        {
            panel = UIFactory.Rect("Panel", UIFactory.Canvas().transform, new Vector2(400f, 400f));
            close = UIFactory.Rect("Close", panel.transform, new Vector2(50f, 50f));
            close.SetAnchors(Vector2.One, Vector2.One);
            close.anchoredPosition = new Vector2(-25f, -25f);
        });
        host.RunFrames(1);
        // No frame runs after this, so ScreenRect must take in the parent's new size on its own.
        panel.sizeDelta = new Vector2(600f, 200f);

        var r = close.ScreenRect();
        // The panel is centred on the canvas at (540, 960). Half its new width is 300 and half its
        // height 100, so the child's centre lands at (815, 1035).
        Assert.Equal(540f + 300f - 25f, r.center.X, 2);
        Assert.Equal(960f + 100f - 25f, r.center.Y, 2);
    }
}
