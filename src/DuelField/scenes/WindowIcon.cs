using System.Numerics;
using DuelField.Engine.Rendering;

namespace DuelField.Scenes;

/// <summary>
/// The window's icon, drawn at any size: a clenched fist on the grass ground's green, in a rounded square. Shapes are
/// distance fields in a unit square, so every size from 16 to 256 pixels is sharp and anti-aliased.
/// </summary>
public static class WindowIcon
{
    public static readonly Color Ground = Color.FromBytes(110, 200, 80);
    public static readonly Color GroundEdge = Color.FromBytes(80, 160, 60);
    public static readonly Color Skin = Color.FromBytes(255, 212, 168);

    /// <summary>The icon's pixels, row by row from the top left.</summary>
    public static Color[] Paint(int size)
    {
        var pixels = new Color[size * size];
        var px = 1f / size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                pixels[y * size + x] = At(new Vector2((x + 0.5f) * px, (y + 0.5f) * px), px);
            }
        }
        return pixels;
    }

    /// <summary>The colour at <paramref name="p"/> (unit square, y down), with edges blended over one pixel of <paramref name="px"/>.</summary>
    public static Color At(Vector2 p, float px)
    {
        var tile = Box(p, new Vector2(0.5f), new Vector2(0.5f), 0.2f);
        var color = Color.Clear;
        color = Over(color, GroundEdge, Coverage(tile, px));
        color = Over(color, Ground, Coverage(tile + Math.Max(0.045f, px), px));

        // Four curled fingers, the back of the hand under them, the thumb across, and the wrist.
        var fingers = float.MaxValue;
        for (var i = 0; i < 4; i++)
        {
            fingers = MathF.Min(fingers, Box(p, new Vector2(0.335f + i * 0.11f, 0.36f), new Vector2(0.058f, 0.1f), 0.055f));
        }
        var hand = Box(p, new Vector2(0.5f, 0.52f), new Vector2(0.225f, 0.15f), 0.09f);
        var wrist = Box(p, new Vector2(0.52f, 0.76f), new Vector2(0.15f, 0.14f), 0.04f);
        var thumb = Box(p, new Vector2(0.46f, 0.55f), new Vector2(0.16f, 0.055f), 0.055f);
        var fist = MathF.Min(MathF.Min(fingers, hand), wrist);
        var outline = Math.Max(0.03f, px);
        color = Over(color, UiArt.Ink, Coverage(fist - outline, px));
        color = Over(color, Skin, Coverage(fist, px));
        // The gaps between the fingers are ink lines inside the fist, where there are pixels enough for them.
        for (var i = 1; i < 4 && px <= 1f / 32; i++)
        {
            var gap = Box(p, new Vector2(0.28f + i * 0.11f, 0.37f), new Vector2(outline * 0.35f, 0.08f), 0);
            color = Over(color, UiArt.Ink, Coverage(gap, px) * Coverage(fist, px));
        }
        color = Over(color, UiArt.Ink, Coverage(thumb - outline * 0.8f, px));
        color = Over(color, Skin, Coverage(thumb, px));
        return color;
    }

    /// <summary>Signed distance to a rounded box (negative inside).</summary>
    private static float Box(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static float Coverage(float distance, float px) => Math.Clamp(0.5f - distance / px, 0f, 1f);

    private static Color Over(Color under, Color over, float alpha)
    {
        if (alpha <= 0)
        {
            return under;
        }
        var a = alpha * over.A;
        var outA = a + under.A * (1 - a);
        if (outA <= 0)
        {
            return Color.Clear;
        }
        return new Color(
            (over.R * a + under.R * under.A * (1 - a)) / outA,
            (over.G * a + under.G * under.A * (1 - a)) / outA,
            (over.B * a + under.B * under.A * (1 - a)) / outA,
            outA);
    }
}
