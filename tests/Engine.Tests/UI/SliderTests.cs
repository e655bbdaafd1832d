/*
 * Checks that a slider keeps its value between its limits, mirrors it in the fill image and
 * follows drags only while interactable. The tests build the same 600 by 60 bar, change it through
 * properties, a tween or scripted drags, and read back the value or fill.
 */
using Engine;

namespace Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// Columns are minimum, maximum, value set and value expected. With 40 to 20, setting 10 gives
    /// 20, the smaller limit, and NaN falls to the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 50f, 50f)]
    [InlineData(0f, 100f, 150f, 100f)]
    [InlineData(0f, 100f, -5f, 0f)]
    [InlineData(20f, 40f, 30f, 30f)]
    [InlineData(40f, 20f, 10f, 20f)]   // a reversed range still clamps
    [InlineData(0f, 1f, float.NaN, 0f)]
    public void The_value_stays_within_the_range_and_drives_the_fill(float min, float max, float set, float expected)
    {
        UISlider slider = null!;
        using var host = TestWorld.Run(() =>
        {
            slider = UIFactory.Slider("Bar", UIFactory.Canvas().transform, new Vector2(600f, 60f), Vector2.Zero, ColorRGBA.gray, ColorRGBA.green);
            (slider.minValue, slider.maxValue) = (min, max);
        });
        slider.value = set;

        Assert.Equal(expected, slider.value);
        Assert.Equal(slider.normalizedValue, slider.fillImage!.fillAmount);
    }

    [Fact]
    public void Lowering_the_maximum_pulls_the_value_down_and_tweening_reaches_the_end()
    {
        UISlider slider = null!;
        using var host = TestWorld.Run(() => slider = UIFactory.Slider("Bar", UIFactory.Canvas().transform, new Vector2(600f, 60f), Vector2.Zero, ColorRGBA.gray, ColorRGBA.green));
        (slider.maxValue, slider.value) = (80f, 80f);
        // The tuple above assigns left to right, so the maximum was already 80 when the value 80
        // arrived.
        slider.maxValue = 50f;
        Assert.Equal(50f, slider.value);

        slider.TweenValue(10f, 0.5f);
        host.RunSeconds(0.6f);
        Assert.Equal(10f, slider.value, 3);
        // The fill is a share of the lowered range: 10 / 50 = 0.2.
        Assert.Equal(0.2f, slider.fillImage!.fillAmount, 3);
    }

    [Fact]
    public void A_display_bar_ignores_drags_until_made_interactable()
    {
        UISlider slider = null!;
        // The bar spans x 240 to 840 at the screen's centre line.
        var input = new InputScript().At(2).Drag(new Vector2(300f, 960f), new Vector2(690f, 960f), 3).Wait(1).PointerUp()
            .At(10).Drag(new Vector2(300f, 960f), new Vector2(690f, 960f), 3).Wait(1).PointerUp();
        using var host = TestWorld.Run(() => slider = UIFactory.Slider("Bar", UIFactory.Canvas().transform, new Vector2(600f, 60f), Vector2.Zero, ColorRGBA.gray, ColorRGBA.green), input);
        // Eight frames cover the first drag and stop short of the second, scripted from frame 10.
        host.RunFrames(8);
        Assert.Equal(0f, slider.value);

        slider.interactable = true;
        host.RunFrames(8);
        // The drag ends at x 690, so (690 - 240) / 600 = 0.75.
        Assert.Equal(0.75f, slider.value, 3);
    }
}
