using DuelField.Engine.Raylib;
using DuelField.Game;
using DuelField.Tests.Hosting;
using DuelField.Tests.Support;

namespace DuelField.Tests.Fight;

/// <summary>
/// A splash on the water stage at 540×960, filmed: the frame before it and a few frames of its life under the test
/// output's "splash-shots" folder. The check is that the splash covers a clear patch of the picture.
/// </summary>
[Collection(FightWindowCollection.Name)]
public sealed class SplashScreenshotTests
{
    private static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "splash-shots");

    // Near-white spray and foam: brighter than the water, the sky and the pier.
    private static int SprayPixels(PngImage image)
    {
        var n = 0;
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b, _) = image[x, y];
                if (r > 205 && g > 230 && b > 235 && Math.Abs(r - 179) > 20)
                {
                    n++;
                }
            }
        }
        return n;
    }

    [WindowedFact]
    public void A_splash_on_the_water_stage_is_plainly_visible()
    {
        Directory.CreateDirectory(ShotDir);
        foreach (var old in Directory.GetFiles(ShotDir, "*.png"))
        {
            File.Delete(old);
        }
        RaylibWindowDriver.OpenWindow(new Engine.Hosting.GameLog(() => 0), 540, 960, "DuelField splash");
        try
        {
            using var renderer = new RaylibRenderer();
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
            bout.RunUntil(() => false, 30);
            var shots = new List<string>();
            PngImage Shoot(string name)
            {
                var path = Path.Combine(ShotDir, $"{shots.Count:00}-{name}.png");
                shots.Add(path);
                renderer.ScreenshotPath = path;
                renderer.ScreenshotFrame = bout.Host.Clock.FrameCount + 1;
                bout.Frame();
                Assert.True(renderer.ScreenshotTaken);
                return PngImage.Load(path);
            }

            var before = SprayPixels(Shoot("before"));
            main.addWaterDrops(1);
            var during = new List<int>();
            foreach (var wait in new[] { 2, 6, 10, 16, 24 })
            {
                bout.RunUntil(() => false, wait);
                during.Add(SprayPixels(Shoot("splash")));
            }
            var total = 270 * 480;
            // At its height the spray covers at least 1 % of the picture more than before.
            Assert.True(during.Max() - before > total / 100, $"spray pixels before {before}, during {string.Join(" ", during)} of {total}");
        }
        finally
        {
            RaylibWindowDriver.CloseWindow();
        }
    }
}
