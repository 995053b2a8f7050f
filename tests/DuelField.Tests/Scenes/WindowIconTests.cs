/*
 * Checks the window icon, which WindowIcon.Paint returns as a row-by-row array of colours. For
 * each size the theory checks the array's length, saves the picture through Keep and then measures
 * how much of certain areas has the expected colour. Areas are fractions of the side, so the same
 * limits serve 16 and 256 pixels.
 */
using DuelField.Engine.Rendering;
using DuelField.Scenes;

namespace DuelField.Tests.Scenes;

public sealed class WindowIconTests
{
    /// <summary>
    /// Alpha is compared too, so a transparent pixel does not pass for an opaque one of the same
    /// colour. The default tolerance is about 15 steps of 255 per channel.
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance = 0.06f) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance && MathF.Abs(a.A - b.A) <= tolerance;

    /// <summary>Writes the icon under screenshots/ for a person to look at (image calls need no window).</summary>
    private static void Keep(int size, Color[] pixels)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var image = Raylib_cs.Raylib.GenImageColor(size, size, Raylib_cs.Color.Blank);
        try
        {
            for (var i = 0; i < pixels.Length; i++)
            {
                var c = pixels[i];
                // Turns the index into column and row: at size 16, index 35 is x 3, y 2.
                Raylib_cs.Raylib.ImageDrawPixel(ref image, i % size, i / size, new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255)));
            }
            Raylib_cs.Raylib.ExportImage(image, Path.Combine(folder, $"window_icon_{size}.png"));
        }
        finally
        {
            // The image's pixels are in native memory, which the garbage collector does not free.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>At every size the window manager may pick: clear corners, the green ground around, a skin-coloured
    /// fist in the middle with an ink outline; and the same picture at each size, only finer.</summary>
    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_icon_is_a_fist_on_the_ground_colour_at_every_size(int size)
    {
        var pixels = WindowIcon.Paint(size);
        Assert.Equal(size * size, pixels.Length);
        // Saved before the colour checks, so the picture is there to look at when one of them
        // fails.
        Keep(size, pixels);
        // Bounds are cut to whole pixels. At size 16 the area above the fist is columns 3 to 11 of
        // row 1, nine pixels, so a share over 0.8 needs eight hits.
        float Share(float x0, float y0, float x1, float y1, Color color, float tolerance = 0.06f)
        {
            int hits = 0, all = 0;
            for (var y = (int)(y0 * size); y < (int)(y1 * size); y++)
            {
                for (var x = (int)(x0 * size); x < (int)(x1 * size); x++)
                {
                    all++;
                    hits += Near(pixels[y * size + x], color, tolerance) ? 1 : 0;
                }
            }
            return hits / (float)all;
        }

        Assert.Equal(0f, pixels[0].A);
        Assert.Equal(0f, pixels[^1].A);
        Assert.True(Share(0.2f, 0.08f, 0.8f, 0.18f, WindowIcon.Ground) > 0.8f, "ground above the fist");
        Assert.True(Share(0.08f, 0.3f, 0.2f, 0.8f, WindowIcon.Ground) > 0.8f, "ground beside the fist");
        Assert.True(Share(0.3f, 0.3f, 0.7f, 0.9f, WindowIcon.Skin) > 0.35f, "a skin-coloured fist in the middle");
        var ink = pixels.Count(p => Near(p, UiArt.Ink, 0.15f));
        // At size 16 this allows 8 to 76 of the 256 pixels.
        Assert.InRange(ink / (float)pixels.Length, 0.03f, 0.3f);
    }
}
