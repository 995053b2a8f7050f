/*
 * Draws interface sprites pixel by pixel in code. Each public maker builds a text key from its
 * arguments and asks the shared cache for it; only on a miss does it size a texture, run a
 * per-pixel colour function and wrap the result in a sprite. Sizes arrive in interface units and
 * become pixels through PixelsPerUnit, with a floor so tiny requests still give a texture. Row 0
 * is the top of the picture, so highlights sit at small y and lips at large y. RoundedDistance
 * supplies the outline for the rounded shapes, and Shade and Tint derive the secondary colours.
 */
using System.Collections.Concurrent;
using DuelField.Engine.Rendering;

namespace DuelField.Scenes;

/// <summary>
/// Generated interface art: rounded panels, pills, circles and icons. Textures are made once per process and
/// shared (they are never changed after generation), so loading the game scene again costs nothing.
/// </summary>
public static class UiArt
{
    /// <summary>Texture pixels per world unit of the interface (the screen shows about 96 pixels per unit).</summary>
    public const float PixelsPerUnit = 96f;

    /// <summary>
    /// Nothing is ever removed, so each distinct size or colour keeps its texture until the process
    /// ends; avoid passing values that change every frame. Two threads missing on one key may both
    /// draw, but both receive the single stored sprite.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// These colours also end up in cache keys, so changing one simply yields newly drawn art.
    /// </summary>
    public static readonly Color Ink = Color.FromBytes(40, 44, 62);
    public static readonly Color Paper = Color.FromBytes(255, 252, 245);
    public static readonly Color Orange = Color.FromBytes(255, 138, 36);
    public static readonly Color Green = Color.FromBytes(58, 196, 92);
    public static readonly Color Blue = Color.FromBytes(52, 142, 245);
    public static readonly Color Red = Color.FromBytes(238, 72, 72);
    public static readonly Color Gold = Color.FromBytes(255, 200, 40);
    public static readonly Color Purple = Color.FromBytes(150, 92, 235);
    public static readonly Color Grey = Color.FromBytes(150, 156, 170);

    /// <summary>A rounded rectangle of <paramref name="width"/> × <paramref name="height"/> units with a darker rim and a soft lower lip.</summary>
    public static Sprite RoundedRect(float width, float height, float radius, Color fill, Color? rim = null, float rimWidth = 0.05f, bool lip = true)
    {
        // Every argument that affects the pixels must be in the key, or two different looks would
        // share one sprite. Sizes are rounded to 0.001 unit, about a tenth of a pixel.
        var key = $"rr:{width:F3}:{height:F3}:{radius:F3}:{fill}:{rim}:{rimWidth:F3}:{lip}";
        return Cache.GetOrAdd(key, _ =>
        {
            var w = Math.Max(4, (int)(width * PixelsPerUnit));
            var h = Math.Max(4, (int)(height * PixelsPerUnit));
            // A radius over half the shorter side would break the distance formula, so it is
            // capped there, which gives a pill shape.
            var r = Math.Min(radius * PixelsPerUnit, Math.Min(w, h) / 2f);
            var rimPx = rimWidth * PixelsPerUnit;
            var rimColor = rim ?? Shade(fill, 0.72f);
            var lipColor = Shade(fill, 0.82f);
            // The lip takes 12% of the height but at least 2 pixels: a 0.72 unit button is 69
            // pixels high and gets about 8.3.
            var lipPx = lip ? Math.Max(2f, h * 0.12f) : 0f;
            var texture = Texture.Generate("ui-" + key, w, h, (x, y) =>
            {
                // Adding 0.5 samples the pixel's centre, which keeps the shape symmetric.
                var d = RoundedDistance(x + 0.5f, y + 0.5f, w, h, r);
                if (d > 0.5f)
                {
                    return Color.Clear;
                }
                // Blends the outline over one pixel: coverage is 1 at d = -0.5, 0.5 on the edge
                // and 0 at d = 0.5.
                var alpha = Math.Clamp(0.5f - d, 0f, 1f);
                Color c;
                // The rim is tested before the lip, so it runs unbroken around the bottom; the
                // lip's limit subtracts rimPx to keep its full height above the rim.
                if (d > -rimPx)
                {
                    c = rimColor;
                }
                else if (y > h - lipPx - rimPx)
                {
                    c = lipColor;
                }
                else
                {
                    // A faint top highlight makes flat panels read as buttons.
                    var t = y / (float)h;
                    // The factor 2.2 ends the highlight about 45% of the way down (1 / 2.2); below
                    // that the plain fill shows.
                    c = Color.Lerp(Tint(fill, 0.12f), fill, Math.Min(1f, t * 2.2f));
                }
                // Multiplying keeps a translucent fill translucent: a veil of alpha 0.6 stays at
                // 0.6 inside and fades only at its edge.
                return c.WithAlpha(c.A * alpha);
            });
            // The border covers corner, rim and 2 spare pixels, but stops 1 pixel short of the
            // middle. At the 4 pixel minimum it is still 1. The lip's height is added to one side
            // only, since only the bottom has a lip.
            var border = Math.Min(r + rimPx + 2, Math.Min(w, h) / 2f - 1);
            return new Sprite("ui-" + key, texture) { Border = new System.Numerics.Vector4(border, border + lipPx, border, border) };
        });
    }

    /// <summary>A filled circle with a rim.</summary>
    public static Sprite Circle(float diameter, Color fill, Color? rim = null, float rimWidth = 0.06f)
    {
        var key = $"circle:{diameter:F3}:{fill}:{rim}:{rimWidth:F3}";
        return Cache.GetOrAdd(key, _ =>
        {
            var n = Math.Max(8, (int)(diameter * PixelsPerUnit));
            var rimPx = rimWidth * PixelsPerUnit;
            var rimColor = rim ?? Shade(fill, 0.7f);
            var texture = Texture.Generate("ui-" + key, n, n, (x, y) =>
            {
                var dx = x + 0.5f - n / 2f;
                var dy = y + 0.5f - n / 2f;
                // The added 1 pulls the circle one pixel inside the texture, leaving room for the
                // soft edge.
                var d = MathF.Sqrt(dx * dx + dy * dy) - n / 2f + 1f;
                if (d > 0.5f)
                {
                    return Color.Clear;
                }
                var alpha = Math.Clamp(0.5f - d, 0f, 1f);
                var c = d > -rimPx ? rimColor : fill;
                return c.WithAlpha(alpha);
            });
            return new Sprite("ui-" + key, texture);
        });
    }

    /// <summary>A gold coin with a stamped rim and a shine.</summary>
    public static Sprite Coin(float diameter = 0.5f) => Cache.GetOrAdd($"coin:{diameter:F3}", _ =>
    {
        var n = Math.Max(8, (int)(diameter * PixelsPerUnit));
        var texture = Texture.Generate("ui-coin", n, n, (x, y) =>
        {
            var dx = (x + 0.5f) / n * 2f - 1f;
            var dy = (y + 0.5f) / n * 2f - 1f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > 1f)
            {
                return Color.Clear;
            }
            // (1 - d) * n / 2 is the distance to the edge in pixels, so the coin fades over its
            // outermost pixel whatever its size.
            var edge = Math.Clamp((1f - d) * n * 0.5f, 0f, 1f);
            Color c;
            if (d > 0.84f)
            {
                c = Color.FromBytes(214, 140, 20);
            }
            else if (d > 0.7f)
            {
                c = Color.FromBytes(255, 214, 70);
            }
            else if (MathF.Abs(dx) < 0.12f && MathF.Abs(dy) < 0.42f)
            {
                c = Color.FromBytes(230, 160, 25);
            }
            else
            {
                c = Color.FromBytes(255, 196, 40);
            }
            // The shine is an arc in the upper left quarter, laid over whatever colour the face
            // already has there.
            if (dx < -0.1f && dy < -0.1f && d < 0.6f && d > 0.4f)
            {
                c = Color.Lerp(c, Color.White, 0.55f);
            }
            return c.WithAlpha(edge);
        });
        return new Sprite("ui-coin", texture);
    });

    /// <summary>A simple right-pointing triangle (arrow buttons); <paramref name="left"/> mirrors it.</summary>
    public static Sprite Arrow(float size, Color fill, bool left) => Cache.GetOrAdd($"arrow:{size:F3}:{fill}:{left}", _ =>
    {
        var n = Math.Max(8, (int)(size * PixelsPerUnit));
        var texture = Texture.Generate("ui-arrow", n, n, (x, y) =>
        {
            var u = (x + 0.5f) / n;
            var v = (y + 0.5f) / n;
            if (left)
            {
                // Flipping the coordinate mirrors the shape, so one triangle test serves both
                // directions.
                u = 1f - u;
            }
            // The half height shrinks linearly from 0.45 at u = 0.28 to 0 at the tip, u = 0.78.
            var inside = u > 0.28f && u < 0.78f && MathF.Abs(v - 0.5f) < (0.78f - u) * 0.9f;
            return inside ? fill : Color.Clear;
        });
        return new Sprite("ui-arrow", texture);
    });

    /// <summary>A gear for the settings button.</summary>
    public static Sprite Gear(float size, Color fill) => Cache.GetOrAdd($"gear:{size:F3}:{fill}", _ =>
    {
        var n = Math.Max(8, (int)(size * PixelsPerUnit));
        var texture = Texture.Generate("ui-gear", n, n, (x, y) =>
        {
            var dx = (x + 0.5f) / n * 2f - 1f;
            var dy = (y + 0.5f) / n * 2f - 1f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var a = MathF.Atan2(dy, dx);
            // cos(8a) peaks eight times per turn, giving eight teeth; the 0.3 threshold makes each
            // about 18 of its 45 degrees wide.
            var tooth = MathF.Cos(a * 8f) > 0.3f ? 0.9f : 0.72f;
            var inside = d < tooth && d > 0.3f;
            return inside ? fill : Color.Clear;
        });
        return new Sprite("ui-gear", texture);
    });

    /// <summary>A play triangle inside a rounded square: the advertisement badge on reward buttons.</summary>
    public static Sprite AdBadge(float size) => Cache.GetOrAdd($"adbadge:{size:F3}", _ =>
    {
        var n = Math.Max(8, (int)(size * PixelsPerUnit));
        var r = n * 0.25f;
        var texture = Texture.Generate("ui-adbadge", n, n, (x, y) =>
        {
            if (RoundedDistance(x + 0.5f, y + 0.5f, n, n, r) > 0)
            {
                return Color.Clear;
            }
            var u = (x + 0.5f) / n;
            var v = (y + 0.5f) / n;
            var play = u > 0.36f && u < 0.72f && MathF.Abs(v - 0.5f) < (0.72f - u) * 0.75f;
            return play ? Color.FromBytes(255, 138, 36) : Color.White;
        });
        return new Sprite("ui-adbadge", texture);
    });

    /// <summary>A pointing hand for the tutorials.</summary>
    public static Sprite Finger(float size) => Cache.GetOrAdd($"finger:{size:F3}", _ =>
    {
        var n = Math.Max(8, (int)(size * PixelsPerUnit));
        var texture = Texture.Generate("ui-finger", n, n, (x, y) =>
        {
            var u = (x + 0.5f) / n;
            var v = (y + 0.5f) / n;
            var finger = u > 0.4f && u < 0.6f && v > 0.05f && v < 0.6f;
            // Dividing by the radii turns the ellipse into a unit circle test. The palm overlaps
            // the finger's lower end, so the union has no gap.
            var palmDx = (u - 0.52f) / 0.3f;
            var palmDy = (v - 0.72f) / 0.24f;
            var palm = palmDx * palmDx + palmDy * palmDy < 1f;
            var tipDx = (u - 0.5f) / 0.1f;
            var tipDy = (v - 0.07f) / 0.07f;
            var tip = tipDx * tipDx + tipDy * tipDy < 1f;
            if (!(finger || palm || tip))
            {
                return Color.Clear;
            }
            return Color.FromBytes(255, 224, 196);
        });
        return new Sprite("ui-finger", texture);
    });

    /// <summary>Signed distance (pixels) to a rounded rectangle of w × h with corner radius r; negative inside.</summary>
    public static float RoundedDistance(float x, float y, float w, float h, float r)
    {
        // Measures from the inner rectangle that remains when r is taken off each side; needs r no
        // larger than half the shorter side.
        var qx = MathF.Abs(x - w / 2f) - (w / 2f - r);
        var qy = MathF.Abs(y - h / 2f) - (h / 2f - r);
        var ox = MathF.Max(qx, 0);
        var oy = MathF.Max(qy, 0);
        // The root handles points beyond the inner rectangle, the Min term those within it. For
        // 100 × 50 with r = 10, the centre gives 0 - 15 - 10 = -25 and the corner 14.1 - 10 = 4.1.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>
    /// Scales the colour channels only; alpha is kept, so the rim and lip of a translucent fill
    /// match its opacity.
    /// </summary>
    public static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    public static Color Tint(Color c, float f) => Color.Lerp(c, Color.White, f);
}
