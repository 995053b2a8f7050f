using System.Numerics;

namespace DuelField.Engine.Rendering;

/// <summary>Ready-made sprites drawn by code, for panels and buttons.</summary>
public static class SpriteShapes
{
    /// <summary>
    /// A nine-slice rounded rectangle: <paramref name="size"/> pixels square, corners of <paramref name="radius"/> pixels,
    /// an optional border, and a lighter top half when <paramref name="gloss"/> is above 0. Draw it at any size: the
    /// corners keep <paramref name="radius"/> / <paramref name="pixelsPerUnit"/> local units.
    /// </summary>
    public static Sprite RoundedRect(string name, Color fill, int radius = 16, int size = 64, Color? border = null, int borderWidth = 0,
        float gloss = 0f, float pixelsPerUnit = 100f)
    {
        radius = Math.Clamp(radius, 1, size / 2 - 1);
        var edge = border ?? fill;
        var texture = Texture.Generate(name, size, size, (x, y) =>
        {
            // Distance outside the rounded rectangle, in pixels (negative inside), sampled at the pixel centre.
            var px = x + 0.5f;
            var py = y + 0.5f;
            var qx = MathF.Max(MathF.Abs(px - size * 0.5f) - (size * 0.5f - radius), 0f);
            var qy = MathF.Max(MathF.Abs(py - size * 0.5f) - (size * 0.5f - radius), 0f);
            var outside = MathF.Sqrt(qx * qx + qy * qy) - radius;
            var alpha = Math.Clamp(0.5f - outside, 0f, 1f);
            var c = outside > -borderWidth ? edge : fill;
            if (gloss > 0 && y < size / 2 && outside <= -borderWidth)
            {
                c = Color.Lerp(c, Color.White, gloss);
            }
            return c.WithAlpha(c.A * alpha);
        });
        return new Sprite(name, texture) { Border = new Vector4(radius + 1), PixelsPerUnit = pixelsPerUnit };
    }

    /// <summary>A plain square sprite of one colour.</summary>
    public static Sprite Solid(string name, Color color) => new(name, Texture.Generate(name, 4, 4, (_, _) => color));
}
