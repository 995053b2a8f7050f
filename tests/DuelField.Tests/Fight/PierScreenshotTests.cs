/*
 * Plays one knock-out in a real window and judges it by counting coloured pixels in screenshots. A
 * picture taken before the knock-out gives the base counts; then the opponent is marked dead and
 * pictures follow at fixed frames. For each one, world points around the opponent's stance are
 * projected through the game camera, and plank and spray pixels are counted there. The checks
 * compare those counts with the base, so they hold only while the stance is in view.
 */
using System.Numerics;
using DuelField.Engine.Raylib;
using DuelField.Engine.Rendering;
using DuelField.Game;
using DuelField.Scenes;
using DuelField.Tests.Hosting;
using DuelField.Tests.Support;
using Xunit.Abstractions;

namespace DuelField.Tests.Fight;

/// <summary>
/// A water-stage knock-out at 540×960, filmed under the test output's "pier-shots" folder: the pier's front edge under
/// the beaten opponent goes from planks to a hole and back, and the spray rises where the body enters the water.
/// </summary>
[Collection(FightWindowCollection.Name)]
public sealed class PierScreenshotTests(ITestOutputHelper output)
{
    private static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "pier-shots");

    // Sunlit or shaded planks: reddish brown, clearly more red than blue.
    private static bool Wood((byte R, byte G, byte B, byte A) p) => p.R > 90 && p.R > p.B + 40 && p.G < p.R;

    // Near-white spray and foam, brighter than the water, the sky and the pier.
    private static bool Spray((byte R, byte G, byte B, byte A) p) => p.R > 205 && p.G > 230 && p.B > 235;

    [WindowedFact]
    public void The_pier_opens_under_a_beaten_opponent_and_the_splash_rises_where_it_enters()
    {
        Directory.CreateDirectory(ShotDir);
        // Old pictures go first, so the folder ends up holding this run's alone.
        foreach (var old in Directory.GetFiles(ShotDir, "*.png"))
        {
            File.Delete(old);
        }
        RaylibWindowDriver.OpenWindow(new Engine.Hosting.GameLog(() => 0), 540, 960, "DuelField pier");
        try
        {
            using var renderer = new RaylibRenderer();
            // Declared after the renderer and so disposed before it; the window closes last, in
            // the finally block.
            using var bout = new GameBout(seed: 31, configure: host =>
            {
                host.Renderer = renderer;
                host.IsHeadless = false;
                host.Screen.Set(540, 960);
            });
            var main = bout.Main;
            var stage = Enumerable.Range(1, 44).First(s => main.getStageType(s) == 0);
            bout.GoToStage(stage);
            bout.Start();
            Assert.True(bout.RunUntil(() => main.sub == 2, 120));
            var camera = main.objectCamera!.GetRequiredComponent<Camera>();
            // Read while the opponent still stands there, because the body leaves this spot and
            // all counts are taken around it.
            var stance = main.objectEnemy[main.current_enemy]!.Transform.Position.X;

            var frame = 0;
            var shots = 0;
            PngImage Shoot(string name)
            {
                var path = Path.Combine(ShotDir, $"{shots++:00}-f{frame:000}-{name}.png");
                renderer.ScreenshotPath = path;
                // The picture is requested for the next frame number, which the call to Frame
                // below then renders. A shot therefore advances the game by one frame.
                renderer.ScreenshotFrame = bout.Host.Clock.FrameCount + 1;
                bout.Frame();
                frame++;
                Assert.True(renderer.ScreenshotTaken);
                return PngImage.Load(path);
            }
            // Along the pier's front edge under the opponent's hole (the front face of the boards).
            int WoodAtHole(PngImage image)
            {
                var n = 0;
                // Samples a quarter unit apart, kept half a unit and 0.4 inside the two ends of
                // the hole so that the planks beside it are not counted.
                for (var x = stance - PierTrapdoors.EnemyHoleBehind + 0.5f; x < stance + PierTrapdoors.EnemyHoleAhead - 0.4f; x += 0.25f)
                {
                    var p = camera.WorldToScreenPoint(new Vector3(x, Grounds.DeckTop - 0.4f, -Grounds.DeckDepth / 2f - 0.01f));
                    n += Wood(image.AtScreen((int)p.X, (int)p.Y)) ? 1 : 0;
                }
                return n;
            }
            // Spray in a column around the opponent's stance, from the water line up to the pier.
            int SprayAtStance(PngImage image)
            {
                var left = (int)camera.WorldToScreenPoint(new Vector3(stance - 4, -12f, -2f)).X;
                var right = (int)camera.WorldToScreenPoint(new Vector3(stance + 4, -12f, -2f)).X;
                var n = 0;
                for (var y = 0; y < image.Height / 2; y += 2)
                {
                    // The column can project past the sides of the picture, so it is clamped.
                    // Stepping by two both ways makes one count stand for about four pixels.
                    for (var x = Math.Max(0, left); x < Math.Min(image.Width, right); x += 2)
                    {
                        n += Spray(image.AtScreen(x, y)) ? 1 : 0;
                    }
                }
                return n;
            }

            var before = Shoot("before");
            var woodBefore = WoodAtHole(before);
            var sprayBefore = SprayAtStance(before);
            // An empty gauge keeps the knock-out to this one opponent instead of a chain.
            main.energy = 0;
            main.enemy_dead = true;
            var wood = new List<int>();
            var spray = new List<int>();
            foreach (var at in new[] { 8, 14, 24, 36, 44, 52, 64, 80 })
            {
                // Stops at the wanted frame, which Shoot then renders. After the first picture
                // frame is 1, so seven frames run here, the picture is named f008 and frame
                // becomes 9.
                while (frame < at)
                {
                    bout.Frame();
                    frame++;
                }
                var image = Shoot("knock-out");
                wood.Add(WoodAtHole(image));
                spray.Add(SprayAtStance(image));
            }
            output.WriteLine($"plank pixels along the hole's front: before {woodBefore}, then {string.Join(" ", wood)}");
            output.WriteLine($"spray pixels around the stance: before {sprayBefore}, then {string.Join(" ", spray)}");
            // Guards the two ratios below, which would mean little if the planks were hardly in
            // view to begin with.
            Assert.True(woodBefore >= 12, $"the pier's front under the opponent shows {woodBefore} plank pixels");
            // One of the pictures at 8, 14 and 24 must show less than a third of the planks: from
            // 12, at most 3.
            Assert.True(wood.Take(3).Min() * 3 < woodBefore, "the pier never opened on screen");
            // The last picture must have nine tenths of them back: from 12, at least 11.
            Assert.True(wood[^1] * 10 >= woodBefore * 9, "the pier did not close again on screen");
            // The base count takes out what already looked like spray, and the peak is used
            // because the splash comes and goes between pictures.
            Assert.True(spray.Max() - sprayBefore > 400, "no splash where the body entered");
        }
        finally
        {
            RaylibWindowDriver.CloseWindow();
        }
    }
}
