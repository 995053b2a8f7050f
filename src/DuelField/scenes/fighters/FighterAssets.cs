using DuelField.Engine.Rendering;

namespace DuelField.Scenes.Fighters;

/// <summary>
/// The shared assets of the fighters, generated once per process: the eight opponent materials, ten flag sprites
/// for the name tags and three speech-bubble sprites. Templates share them (swapping a material recolours).
/// </summary>
public static class FighterAssets
{
    private static readonly Lazy<Material[]> Bodies = new(CreateBodyMaterials);
    private static readonly Lazy<Sprite[]> Flags = new(CreateFlags);
    private static readonly Lazy<Sprite[]> Bubbles = new(CreateBubbles);

    /// <summary><c>materialBodys</c>: the eight colours of ordinary opponents.</summary>
    public static IReadOnlyList<Material> BodyMaterials => Bodies.Value;

    /// <summary><c>spriteFlags</c>: ten flags, all different at a glance.</summary>
    public static IReadOnlyList<Sprite> FlagSprites => Flags.Value;

    /// <summary><c>spriteFukidasis</c>: three speech bubbles ("!", a heart, a star).</summary>
    public static IReadOnlyList<Sprite> BubbleSprites => Bubbles.Value;

    private static Material[] CreateBodyMaterials()
    {
        (string Name, Color Color)[] colors =
        {
            ("red", Color.FromBytes(220, 50, 47)),
            ("blue", Color.FromBytes(38, 110, 220)),
            ("green", Color.FromBytes(60, 170, 70)),
            ("yellow", Color.FromBytes(240, 200, 40)),
            ("purple", Color.FromBytes(140, 70, 190)),
            ("orange", Color.FromBytes(245, 130, 30)),
            ("cyan", Color.FromBytes(40, 190, 200)),
            ("pink", Color.FromBytes(240, 110, 170)),
        };
        return colors.Select(c => new Material("body_" + c.Name) { Color = c.Color }).ToArray();
    }

    private static Sprite[] CreateFlags()
    {
        const int w = 48, h = 32;
        var red = Color.FromBytes(210, 30, 45);
        var white = Color.White;
        var blue = Color.FromBytes(20, 60, 160);
        var green = Color.FromBytes(0, 140, 70);
        var yellow = Color.FromBytes(250, 205, 20);
        var black = Color.FromBytes(20, 20, 20);
        Func<int, int, Color>[] designs =
        {
            // disc on white
            (x, y) => Sq(x - 24, y - 16) < 9 * 9 ? red : white,
            // three vertical bands
            (x, _) => x < 16 ? blue : x < 32 ? white : red,
            // three horizontal bands
            (_, y) => y < 11 ? black : y < 22 ? red : yellow,
            (x, _) => x < 16 ? green : x < 32 ? white : red,
            // cross set toward the hoist
            (x, y) => (x is >= 13 and < 19) || (y is >= 13 and < 19) ? white : red,
            // stripes
            (_, y) => (y / 4) % 2 == 0 ? blue : white,
            // diagonal halves
            (x, y) => x * h > y * w ? green : yellow,
            // star on blue
            (x, y) => InStar(x - 24, y - 16, 11f) ? yellow : blue,
            // checks
            (x, y) => ((x / 8) + (y / 8)) % 2 == 0 ? red : white,
            // centred cross
            (x, y) => (x is >= 20 and < 28 && y is >= 5 and < 27) || (y is >= 12 and < 20 && x is >= 12 and < 36) ? red : white,
        };
        var sprites = new Sprite[designs.Length];
        for (var i = 0; i < designs.Length; i++)
        {
            var design = designs[i];
            // A dark rim keeps light flags readable against a pale sky.
            var texture = Texture.Generate($"flag_{i}", w, h, (x, y) => x == 0 || y == 0 || x == w - 1 || y == h - 1 ? Color.FromBytes(40, 40, 40) : design(x, y));
            sprites[i] = new Sprite($"flag_{i}", texture);
        }
        return sprites;
    }

    private static Sprite[] CreateBubbles()
    {
        const int w = 64, h = 56;
        var ink = Color.FromBytes(30, 30, 30);
        var paper = Color.White;
        var clear = Color.Clear;
        Func<float, float, Color?>[] marks =
        {
            // "!"
            (x, y) => (MathF.Abs(x) < 4 && y > -15 && y < 5) || Sq(x, y - 11) < 16 ? Color.FromBytes(220, 40, 40) : null,
            // heart
            (x, y) => Heart(x / 13f, -y / 13f) ? Color.FromBytes(230, 60, 110) : null,
            // star
            (x, y) => InStar(x, y, 15f) ? Color.FromBytes(240, 180, 20) : null,
        };
        var sprites = new Sprite[marks.Length];
        for (var i = 0; i < marks.Length; i++)
        {
            var mark = marks[i];
            var texture = Texture.Generate($"fukidasi_{i}", w, h, (x, y) =>
            {
                // Rounded bubble over a tail at the lower left.
                var bx = x - 32f;
                var by = y - 22f;
                var inBubble = Sq(bx / 29f, by / 20f) <= 1f;
                var inTail = y >= 36 && y < 54 && x >= 10 && x < 30 && (x - 10) < (54 - y) * 0.9f && (x - 10) > (54 - y) * 0.2f;
                if (!inBubble && !inTail)
                {
                    return clear;
                }
                var edge = Sq(bx / 29f, by / 20f) > 0.86f && !inTail;
                if (edge)
                {
                    return ink;
                }
                return mark(bx, by) ?? paper;
            });
            sprites[i] = new Sprite($"fukidasi_{i}", texture);
        }
        return sprites;
    }

    private static float Sq(float a, float b) => a * a + b * b;

    private static bool Heart(float x, float y)
    {
        var a = x * x + y * y - 1f;
        return a * a * a - x * x * y * y * y <= 0f;
    }

    /// <summary>A five-pointed star of outer radius <paramref name="r"/> around the origin, point up (y grows downward).</summary>
    private static bool InStar(float x, float y, float r)
    {
        var d = MathF.Sqrt(x * x + y * y);
        if (d > r)
        {
            return false;
        }
        var angle = MathF.Atan2(x, -y);
        var sector = MathF.PI * 2f / 5f;
        var a = MathF.Abs(((angle % sector) + sector) % sector - sector / 2f);
        // Edge of the star: distance falls from the tip (outer radius) to the notch (inner radius).
        var inner = r * 0.45f;
        var limit = inner + (r - inner) * (a / (sector / 2f));
        return d <= limit;
    }
}
