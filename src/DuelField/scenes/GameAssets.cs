/*
 * Fills the controller's arrays and template slots with the scene's sprites, materials, skies and
 * object templates, most of them drawn or composed in code here. Flag and bubble sprites are built
 * on first use and shared by later calls, while materials, skies and templates are created anew by
 * each Assign. GameScene runs Assign before FightAssets.AssignTo, which writes to the same flag,
 * bubble, body, coin and splash slots; reversing the two would let these versions win. The
 * portraits and skies are not touched by that second step.
 */
using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Game;

namespace DuelField.Scenes;

/// <summary>The assets the scene assigns to the controller: portraits, flags, speech bubbles, body colours, skies and the coin and splash templates.</summary>
public static class GameAssets
{
    private static readonly Lazy<Sprite[]> Flags = new(() => Enumerable.Range(0, 10).Select(MakeFlag).ToArray());
    /// <summary>
    /// Select's second argument is the element's position, and MakeBubble picks the drawn shape by
    /// it, so the order here must match its switch.
    /// </summary>
    private static readonly Lazy<Sprite[]> Bubbles = new(() => new[] { "!", "?", "\u2665" }.Select(MakeBubble).ToArray());

    public static void Assign(MainProcessCode controller)
    {
        // Array.Copy throws if either array holds fewer elements than the count, so the
        // controller's arrays must already be allocated at these sizes.
        Array.Copy(Portraits.Sprites, controller.spriteCharas, 18);
        Array.Copy(Flags.Value, controller.spriteFlags, 10);
        Array.Copy(Bubbles.Value, controller.spriteFukidasis, 3);
        Color[] bodies =
        [
            Color.FromBytes(230, 80, 70), Color.FromBytes(70, 130, 230), Color.FromBytes(250, 200, 60),
            Color.FromBytes(80, 190, 110), Color.FromBytes(170, 100, 220), Color.FromBytes(250, 140, 60),
            Color.FromBytes(60, 200, 210), Color.FromBytes(90, 90, 100),
        ];
        for (var i = 0; i < 8; i++)
        {
            controller.materialBodys[i] = new Material("body" + i) { Color = bodies[i] };
        }
        controller.materialSkyBoxs[0] = new SkyMaterial("sky-mesa", Color.FromBytes(60, 120, 230), Color.FromBytes(250, 200, 150), Color.FromBytes(200, 120, 70));
        controller.materialSkyBoxs[1] = new SkyMaterial("sky-gold", Color.FromBytes(255, 150, 60), Color.FromBytes(255, 230, 140), Color.FromBytes(255, 245, 210));

        // Both coin templates capture this one material, so a change to it shows on both.
        var coin = new Material("coin") { Color = Color.FromBytes(255, 205, 40), Emission = Color.FromBytes(80, 50, 0) };
        controller.templateCoin = new Template("coin", o => CoinBody(o, coin, 0.9f));
        controller.templateTresureCoin = new Template("tresure_coin", o => CoinBody(o, coin, 0.7f));
        controller.templateWaterDrops = new Template("water_drops", o =>
        {
            o.Transform.Position = new Vector3(0, -12f, 0);
            var splash = o.AddComponent<ParticleEffect>();
            splash.Preset = ParticlePreset.Splash;
            splash.PlayOnStart = true;
            splash.Scale = 3f;
            splash.StartColor = Color.FromBytes(220, 245, 255);
        });

        // TODO(lead): once the physics work's fighter templates land, assign controller.templateEnemys[0..17]
        // and controller.templateNormalEnemy here, and give the coin templates their rigid bodies.
    }

    private static void CoinBody(SceneObject o, Material material, float diameter)
    {
        var r = o.AddComponent<MeshRenderer>();
        // The scale applies first, making the cylinder 0.08 thin along Y; the quarter turn about X
        // then points that thin side along Z. Swapped, the flattening would stay on Y.
        r.Mesh = Mesh.Composed("coin", [new MeshPart(PrimitiveKind.Cylinder, Matrix4x4.CreateScale(diameter, 0.08f, diameter) * Matrix4x4.CreateRotationX(MathF.PI / 2))]);
        r.SharedMaterial = material;
    }

    private static Sprite MakeFlag(int i)
    {
        Color[][] stripes =
        [
            [Color.FromBytes(220, 40, 50), Color.White, Color.FromBytes(30, 70, 160)],
            [Color.FromBytes(0, 140, 70), Color.White, Color.FromBytes(230, 50, 40)],
            [Color.Black, Color.FromBytes(220, 30, 30), Color.FromBytes(255, 206, 0)],
            [Color.FromBytes(30, 90, 200), Color.FromBytes(255, 210, 0), Color.FromBytes(30, 90, 200)],
            [Color.White, Color.FromBytes(220, 30, 60), Color.White],
            [Color.FromBytes(255, 150, 0), Color.White, Color.FromBytes(0, 150, 70)],
            [Color.FromBytes(0, 60, 160), Color.White, Color.FromBytes(0, 60, 160)],
            [Color.FromBytes(200, 20, 40), Color.FromBytes(200, 20, 40), Color.White],
            [Color.FromBytes(0, 120, 200), Color.FromBytes(255, 255, 255), Color.FromBytes(0, 160, 80)],
            [Color.FromBytes(120, 40, 160), Color.FromBytes(255, 220, 60), Color.FromBytes(120, 40, 160)],
        ];
        // Even indices split the flag along x, odd ones along y; i must be 0 to 9, one row of
        // stripes each.
        var vertical = i % 2 == 0;
        var s = stripes[i];
        var texture = Texture.Generate($"flag-{i}", 48, 32, (x, y) =>
        {
            // Integer division gives the band: x 0–15, 16–31 and 32–47 map to 0, 1 and 2, while
            // the 32 rows split into 11, 11 and 10.
            var band = vertical ? x * 3 / 48 : y * 3 / 32;
            var c = s[Math.Clamp(band, 0, 2)];
            if (x == 0 || y == 0 || x == 47 || y == 31)
            {
                c = UiArt.Shade(c, 0.6f);
            }
            return c;
        });
        return new Sprite($"flag-{i}", texture);
    }

    private static Sprite MakeBubble(string mark, int index)
    {
        var texture = Texture.Generate($"bubble-{index}", 64, 64, (x, y) =>
        {
            // Adding 0.5 samples the pixel's centre against an ellipse around (32, 26) with radii
            // 28 and 22.
            var dx = (x + 0.5f - 32) / 28f;
            var dy = (y + 0.5f - 26) / 22f;
            var inBody = dx * dx + dy * dy < 1f;
            // The slanted left edge narrows the tail as y grows: at y = 41 it starts at x = 21, at
            // y = 59 only x = 32 and 33 remain.
            var inTail = y > 40 && y < 60 && x > 20 && x < 34 && (x - 20) > (y - 40) * 0.6f;
            if (!inBody && !inTail)
            {
                return Color.Clear;
            }
            var rim = dx * dx + dy * dy > 0.8f && inBody;
            // Any index other than 0 and 1 draws the heart. The mark is tested before the rim, so
            // it wins where they overlap.
            var markHit = index switch
            {
                0 => MathF.Abs(x - 32) < 4 && (y is > 12 and < 32 || y is > 34 and < 40),
                1 => (MathF.Abs(MathF.Sqrt((x - 32) * (x - 32) + (y - 20) * (y - 20)) - 7) < 2.5f && y < 24) || (MathF.Abs(x - 33) < 3 && y is > 25 and < 31) || (MathF.Abs(x - 33) < 3 && y is > 33 and < 38),
                _ => HeartAt(x - 32, y - 26),
            };
            return markHit ? Color.FromBytes(230, 60, 60) : rim ? Color.FromBytes(60, 60, 70) : Color.White;
        });
        return new Sprite($"bubble-{index}", texture);
    }

    private static bool HeartAt(float x, float y)
    {
        // Inside means (u² + v² − 1)³ < u²v³. Negating y puts the lobes at smaller y: (11, −5) is
        // inside, (11, 5) is outside.
        var u = x / 11f;
        var v = -y / 11f;
        var a = u * u + v * v - 1;
        return a * a * a - u * u * v * v * v < 0;
    }
}
