/*
 * Checks how sprites are loaded from the packaged data folder, how bad or missing files are
 * reported, and how an image sizes itself to its sprite. Loading is tested without a world; the
 * layout checks build an image on a canvas inside one.
 */
using Engine;

namespace Engine.Tests.UI;

public class SpriteTests
{
    [Fact]
    public void A_shipped_sprite_loads_with_its_size_and_native_size_applies_it()
    {
        var lockIcon = Sprite.Load("sprites/Lock.png");
        Assert.Equal((128, 128), (lockIcon.width, lockIcon.height));

        UIImage img = null!;
        using var host = TestWorld.Run(() => img = UIFactory.Image("Lock", UIFactory.Canvas().transform, ColorRGBA.white, new Vector2(10f, 10f), default, lockIcon));
        img.SetNativeSize();
        Assert.Equal(new Vector2(128f, 128f), img.rectTransform.size);
    }

    [Fact]
    public void A_file_that_is_not_a_png_is_refused_with_its_name()
    {
        const string file = "Broken.png", reason = "not a PNG image";
        byte[] bytes = [1, 2, 3, 4];
        var dir = Directory.CreateTempSubdirectory("slingbreak-sprite-");
        // The root is static and shared with other tests, so the old value is put back in the
        // finally block even when an assertion fails.
        var before = PackagedData.Root;
        try
        {
            PackagedData.Root = dir.FullName;
            File.WriteAllBytes(Path.Combine(dir.FullName, file), bytes);
            var e = Assert.Throws<InvalidDataException>(() => Sprite.Load(file));
            Assert.Contains(file, e.Message);
            Assert.Contains(reason, e.Message);
            Assert.Throws<FileNotFoundException>(() => Sprite.Load("Missing.png"));
        }
        finally
        {
            PackagedData.Root = before;
            dir.Delete(true);
        }
    }

    [Fact]
    public void Preserving_the_aspect_fits_the_picture_inside_the_rectangle()
    {
        // Four bytes per pixel for 4 by 2 pixels.
        var wide = Sprite.Create("wide", 4, 2, new byte[4 * 2 * 4]);
        UIImage img = null!;
        using var host = TestWorld.Run(() => img = UIFactory.Image("Img", UIFactory.Canvas().transform, ColorRGBA.white, new Vector2(100f, 100f), default, wide));
        img.preserveAspect = true;

        // Width is the tighter side: 100 / 4 = 25 per pixel gives a height of 50, centred from -25
        // to 25.
        Assert.Equal(new Rect(-50f, -25f, 100f, 50f), img.DrawnRect());
    }
}
