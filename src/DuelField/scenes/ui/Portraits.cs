/*
 * Paints the title card's fighter portraits pixel by pixel, with no image assets. The first read
 * of the sprite list runs the painter once per character index and keeps the resulting array for
 * later reads. Each pixel starts as background, then shirt, neck, face, hair and badge tests
 * overwrite its colour in turn, so a later shape covers an earlier one and the order of the blocks
 * matters.
 */
using DuelField.Engine.Rendering;

namespace DuelField.Scenes;

/// <summary>The 18 character portraits of the title screen's character card, drawn in code (one look per character).</summary>
public static class Portraits
{
    public const int Size = 160;

    /// <summary>
    /// Deferred because static fields initialise in textual order: the colour tables below are
    /// still null at this point, and are filled by the time the first read runs the lambda. The 18
    /// must not exceed the length of Colors, which is indexed directly.
    /// </summary>
    private static readonly Lazy<Sprite[]> All = new(() => Enumerable.Range(0, 18).Select(Make).ToArray());

    /// <summary>Signature colour of each character (shirt and card background).</summary>
    public static readonly Color[] Colors =
    [
        Color.FromBytes(52, 142, 245), Color.FromBytes(238, 72, 72), Color.FromBytes(58, 196, 92),
        Color.FromBytes(255, 176, 32), Color.FromBytes(150, 92, 235), Color.FromBytes(32, 196, 200),
        Color.FromBytes(250, 110, 170), Color.FromBytes(120, 86, 60), Color.FromBytes(70, 70, 84),
        Color.FromBytes(255, 120, 40), Color.FromBytes(40, 110, 70), Color.FromBytes(200, 40, 90),
        Color.FromBytes(90, 170, 255), Color.FromBytes(240, 220, 60), Color.FromBytes(110, 60, 170),
        Color.FromBytes(255, 200, 40), Color.FromBytes(30, 30, 40), Color.FromBytes(200, 200, 210),
    ];

    private static readonly Color[] Skins =
    [
        Color.FromBytes(255, 219, 180), Color.FromBytes(241, 194, 150), Color.FromBytes(224, 172, 125),
        Color.FromBytes(198, 134, 90), Color.FromBytes(141, 85, 54), Color.FromBytes(255, 230, 200),
    ];

    private static readonly Color[] Hairs =
    [
        Color.FromBytes(60, 40, 30), Color.FromBytes(20, 20, 24), Color.FromBytes(230, 190, 90),
        Color.FromBytes(170, 70, 30), Color.FromBytes(120, 120, 130), Color.FromBytes(90, 50, 140),
    ];

    /// <summary>
    /// Hands out the one cached array, so a caller that replaces an element changes it for
    /// everyone.
    /// </summary>
    public static Sprite[] Sprites => All.Value;

    private static Sprite Make(int i)
    {
        var bg = Colors[i];
        // The multipliers 5 and 7 share no factor with the six-entry tables, so six consecutive
        // characters get six different skins and hairs. Character 0 takes skin 1 and hair 2;
        // character 1 takes skin 0 and hair 3.
        var skin = Skins[(i * 5 + 1) % Skins.Length];
        var hair = Hairs[(i * 7 + 2) % Hairs.Length];
        var hairStyle = i % 4;
        var helmet = i >= 15;
        var texture = Texture.Generate($"portrait-{i}", Size, Size, (x, y) =>
        {
            // Samples the pixel's centre, which keeps the left and right halves symmetric about
            // 0.5. v grows downwards.
            var u = (x + 0.5f) / Size;
            var v = (y + 0.5f) / Size;
            // Card background: the character's colour with a lighter burst behind the head.
            var cx = u - 0.5f;
            var burst = MathF.Sqrt(cx * cx + (v - 0.45f) * (v - 0.45f));
            var c = Color.Lerp(UiArt.Tint(bg, 0.45f), bg, Math.Clamp(burst * 1.6f, 0f, 1f));

            // Shoulders and shirt.
            var sx = cx / 0.42f;
            // The ellipse is centred below the bottom edge, so only its cap shows, starting at v =
            // 1.05 - 0.36 = 0.69.
            var sy = (v - 1.05f) / 0.36f;
            if (sx * sx + sy * sy < 1f)
            {
                c = UiArt.Shade(bg, 0.8f);
                if (MathF.Abs(cx) < 0.06f && v > 0.74f)
                {
                    c = UiArt.Tint(bg, 0.5f);
                }
            }

            // Neck.
            if (MathF.Abs(cx) < 0.08f && v > 0.6f && v < 0.78f)
            {
                c = UiArt.Shade(skin, 0.9f);
            }

            // Head.
            var hx = cx / 0.22f;
            var hy = (v - 0.46f) / 0.25f;
            var head = hx * hx + hy * hy;
            if (head < 1f)
            {
                c = skin;
                // Eyes, brows and a grin.
                var ex = MathF.Abs(cx) - 0.085f;
                // The absolute value in ex folds both halves together, so one test draws both
                // eyes, each of radius 0.03.
                var ey = v - 0.46f;
                if (ex * ex + ey * ey < 0.0009f)
                {
                    c = Color.FromBytes(30, 30, 40);
                }
                // For every third character the brows drop towards their outer ends.
                if (MathF.Abs(ex) < 0.05f && MathF.Abs(v - 0.4f - (i % 3 == 0 ? MathF.Abs(cx) * 0.3f : 0)) < 0.012f)
                {
                    c = UiArt.Shade(hair, 0.8f);
                }
                var mouth = (cx * cx) / 0.006f + (v - 0.57f) * (v - 0.57f) / 0.0009f;
                // Cutting the ellipse off above 0.565 leaves a flat-topped grin.
                if (mouth < 1f && v > 0.565f)
                {
                    c = Color.FromBytes(190, 60, 60);
                }
                var cheek = (MathF.Abs(cx) - 0.14f) * (MathF.Abs(cx) - 0.14f) + (v - 0.53f) * (v - 0.53f);
                if (cheek < 0.0008f)
                {
                    c = Color.Lerp(c, Color.FromBytes(255, 130, 130), 0.45f);
                }
            }

            // Hair or helmet over the top of the head.
            var top = hx * hx + ((v - 0.42f) / 0.27f) * ((v - 0.42f) / 0.27f);
            var hairline = hairStyle switch
            {
                0 => 0.36f,
                1 => 0.38f + MathF.Abs(cx) * 0.4f,
                2 => 0.34f + MathF.Sin(u * 40f) * 0.015f,
                _ => 0.4f - MathF.Abs(cx) * 0.3f,
            };
            // The limit 1.08 lets hair stand slightly outside the head; a larger hairline reaches
            // further down the face.
            if (top < 1.08f && v < hairline)
            {
                c = helmet ? Color.Lerp(Color.FromBytes(210, 210, 220), bg, 0.3f) : hair;
            }
            // Side locks for characters 3, 7 and 11; 15 shares the style but wears a helmet.
            if (hairStyle == 3 && !helmet && MathF.Abs(cx) > 0.17f && MathF.Abs(cx) < 0.26f && v > 0.35f && v < 0.62f)
            {
                c = hair;
            }

            // Number badge corner.
            var bx = u - 0.86f;
            var by = v - 0.14f;
            if (bx * bx + by * by < 0.008f)
            {
                c = Color.White;
            }
            return c;
        });
        return new Sprite($"portrait-{i}", texture);
    }
}
