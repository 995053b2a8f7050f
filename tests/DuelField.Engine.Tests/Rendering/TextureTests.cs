/*
 * Checks that a generated texture yields the same bytes whether a worker paints it or the first
 * read of Pixels does, and that a worker's exception surfaces at that read. Both tests save the
 * process-wide switch, set it before Generate and restore it in a finally block, so a failed
 * assertion can't leak the setting.
 */
using DuelField.Engine.Rendering;

namespace DuelField.Engine.Tests.Rendering;

// Texture.PaintInBackground is process-wide: these tests set it and put it back, so they must not run beside each other.
[Collection(nameof(TextureTests))]
public sealed class TextureTests
{
    /// <summary>
    /// Alpha 0.5 is stored as byte 128, since 0.5 × 255 = 127.5 is rounded up.
    /// </summary>
    private static Color Checker(int x, int y) => (x + y) % 2 == 0 ? new Color(1, 0, 0, 1) : new Color(0, 0, 1, 0.5f);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_generated_texture_is_painted_once_with_the_same_pixels_on_a_worker_or_on_first_read(bool background)
    {
        var before = Texture.PaintInBackground;
        Texture.PaintInBackground = background;
        try
        {
            var calls = 0;
            var texture = Texture.Generate("checker", 3, 2, (x, y) =>
            {
                Interlocked.Increment(ref calls);
                return Checker(x, y);
            });
            // A worker may already have painted by now, so an untouched count can be demanded only
            // of the lazy case.
            if (!background)
            {
                Assert.Equal(0, Volatile.Read(ref calls));
            }

            var pixels = texture.Pixels;
            Assert.Same(pixels, texture.Pixels);
            Assert.Equal(6, Volatile.Read(ref calls));
            // Twelve bytes are one row of three RGBA pixels, with row y = 0 first.
            Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128, 255, 0, 0, 255 }, pixels[..12]);
            Assert.Equal(new byte[] { 0, 0, 255, 128, 255, 0, 0, 255, 0, 0, 255, 128 }, pixels[12..]);
        }
        finally
        {
            Texture.PaintInBackground = before;
        }
    }

    [Fact]
    public void A_painter_that_fails_on_a_worker_fails_where_the_pixels_are_read()
    {
        var before = Texture.PaintInBackground;
        Texture.PaintInBackground = true;
        try
        {
            var texture = Texture.Generate("broken", 2, 2, (_, _) => throw new InvalidOperationException("no paint"));
            // Assert.Throws wants the exact type, so a wrapping AggregateException would fail
            // here.
            Assert.Equal("no paint", Assert.Throws<InvalidOperationException>(() => texture.Pixels).Message);
            Assert.Throws<ArgumentException>(() => Texture.Generate("empty", 0, 4, Checker));
        }
        finally
        {
            Texture.PaintInBackground = before;
        }
    }
}
