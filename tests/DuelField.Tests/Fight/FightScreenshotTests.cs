using DuelField.Engine.Raylib;
using DuelField.Game;
using DuelField.Input;
using DuelField.Tests.Hosting;
using Raylib_cs;

namespace DuelField.Tests.Fight;

/// <summary>
/// Bouts in a real window (under Xvfb): one screenshot in the middle of a bout on each of the five stage types, and
/// one of the coins bursting out of a beaten opponent. The pictures are kept under the test output's "fight-shots"
/// folder for a person to look at; the test checks they are not blank and show the stage's colours and gold.
/// </summary>
[Collection(FightWindowCollection.Name)]
public sealed class FightScreenshotTests
{
    private static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "fight-shots");

    private static string Shoot(string name, Action<GameBout> drive, Func<GameBout, bool> moment)
    {
        Directory.CreateDirectory(ShotDir);
        var path = Path.Combine(ShotDir, name + ".png");
        File.Delete(path);
        RaylibWindowDriver.OpenWindow(new Engine.Hosting.GameLog(() => 0), 540, 960, "DuelField fight");
        try
        {
            using var renderer = new RaylibRenderer();
            using var bout = new GameBout(seed: 21, configure: host =>
            {
                host.Renderer = renderer;
                host.IsHeadless = false;
                host.Screen.Set(540, 960);
            });
            drive(bout);
            Assert.True(bout.RunUntil(() => moment(bout), 60 * 30), "the moment never came");
            renderer.ScreenshotPath = path;
            renderer.ScreenshotFrame = bout.Host.Clock.FrameCount + 1;
            bout.Frame();
            Assert.True(renderer.ScreenshotTaken);
        }
        finally
        {
            RaylibWindowDriver.CloseWindow();
        }
        return path;
    }

    private static Image Load(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.Equal(540, image.Width);
        Assert.Equal(960, image.Height);
        return image;
    }

    private static int Count(Image image, Func<Color, bool> match, int step = 3)
    {
        var n = 0;
        for (var y = 0; y < image.Height; y += step)
        {
            for (var x = 0; x < image.Width; x += step)
            {
                if (match(Raylib.GetImageColor(image, x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static bool Near(Color c, int r, int g, int b, int tolerance = 24) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    [WindowedFact]
    public void A_bout_in_progress_on_each_stage_type_shows_its_ground_and_sky()
    {
        // The clear colour of each stage type, seen where the sky is (types 3 and 4 draw a sky behind).
        (int r, int g, int b)[] clear = { (179, 242, 255), (82, 223, 253), (0, 186, 243), (0, 0, 0), (0, 0, 0) };
        for (var type = 0; type < 5; type++)
        {
            var t = type;
            var path = Shoot("bout-type" + t, bout =>
            {
                var stage = Enumerable.Range(1, 44).First(s => bout.Main.getStageType(s) == t);
                bout.GoToStage(stage);
                bout.Start();
                bout.Finger(InputCode.INPUT_DOWN, 0);
                bout.Frame();
            }, bout =>
            {
                // Drag forward once the round logo has gone, and shoot mid-thrust.
                var playing = bout.Main.state == MainProcessCode.STATE_PLAY && bout.Main.sub == 2;
                bout.Finger(InputCode.INPUT_DOWNING, playing ? 1.5f : 0f);
                return playing && bout.Main.player_normal_pos > 0.8f;
            });

            var image = Load(path);
            try
            {
                var distinct = new HashSet<uint>();
                Count(image, c => distinct.Add((uint)(c.R << 16 | c.G << 8 | c.B)) && false, step: 7);
                Assert.True(distinct.Count > 200, $"type {t}: only {distinct.Count} colours");
                if (t < 3)
                {
                    var (r, g, b) = clear[t];
                    Assert.True(Count(image, c => Near(c, r, g, b, 30)) > 500, $"type {t}: no background colour {r},{g},{b}");
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    [WindowedFact]
    public void A_beaten_opponent_bursts_into_gold_coins()
    {
        var path = Shoot("coin-burst", bout =>
        {
            bout.Start();
            bout.Finger(InputCode.INPUT_DOWN, 0);
            bout.Frame();
        }, bout =>
        {
            var main = bout.Main;
            var ready = main.state == MainProcessCode.STATE_PLAY && main.sub == 2;
            // Thrusts again and again until one lands.
            var thrust = ready && !main.enemy_dead && bout.Host.Clock.FrameCount % 30 < 12;
            bout.Finger(InputCode.INPUT_DOWNING, thrust ? 1.5f : 0f);
            // Every coin of the payment in the air, a few frames after the last one appeared.
            var flying = main.objectCoins.Count(c => c != null);
            var booked = main.coin_on.Sum();
            return booked > 0 && flying == booked && main.coin_timer.Where((t, s) => main.coin_on[s] == 1).Min() < 4.8f;
        });

        var image = Load(path);
        try
        {
            var gold = Count(image, c => c.R > 200 && c.G > 140 && c.G < 235 && c.B < 110, step: 2);
            Assert.True(gold > 40, $"only {gold} gold pixels");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowedFact]
    public void The_open_chest_sprays_treasure_coins()
    {
        var frames = 0;
        var path = Shoot("tresure-burst", bout =>
        {
            bout.Start();
            var main = bout.Main;
            // As the finish move does: the camera at the chest, the chest open, the treasure booked.
            main.camera_default_pos.X = 7 * main.current_enemy_max + 21 + 3.5f;
            main.camera_speed = 0;
            main.invoke_chest_open();
            main.addTresureCoin(main.dataCode!.TRESURE_COIN);
        }, _ => ++frames > 45);

        var image = Load(path);
        try
        {
            var gold = Count(image, c => c.R > 200 && c.G > 140 && c.G < 235 && c.B < 110, step: 2);
            Assert.True(gold > 200, $"only {gold} gold pixels");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FightWindowCollection
{
    public const string Name = "fight window";
}
