using System.Reflection;
using DuelField.Engine.Raylib;
using DuelField.Game;
using DuelField.Input;
using DuelField.Tests.Hosting;
using DuelField.Tests.Support;

namespace DuelField.Tests.Fight;

/// <summary>
/// The fire in a real window at 540×960 (under Xvfb): one bout shot three times — charging, with the gauge full,
/// and just after the fire attack's blast. The flames and the blast must cover a good patch of the screen in
/// flame colours that the charging shot does not have. The pictures stay under "fight-shots" for a person to see.
/// </summary>
[Collection(FightWindowCollection.Name)]
public sealed class FireScreenshotTests
{
    private static readonly PropertyInfo Taken = typeof(RaylibRenderer).GetProperty(nameof(RaylibRenderer.ScreenshotTaken))!;
    private static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "fight-shots");

    // Saturated yellow to deep orange: the flame's colours, which neither sky, grass nor the white fighter has.
    private static bool Flame(Engine.Rendering.Color c) => c.R > 0.85f && c.G > 0.3f && c.G < 0.92f && c.B < 0.45f && c.R - c.B > 0.5f;

    private static int Count(Picture p, int x0, int x1)
    {
        var n = 0;
        for (var y = 0; y < p.Height; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (Flame(p[x, y]))
                {
                    n++;
                }
            }
        }
        return n;
    }

    [WindowedFact]
    public void A_full_gauge_lights_both_hands_and_the_fire_attack_blasts_in_plain_view()
    {
        Directory.CreateDirectory(ShotDir);
        var shots = new Dictionary<string, string>();
        RaylibWindowDriver.OpenWindow(new Engine.Hosting.GameLog(() => 0), 540, 960, "DuelField fire");
        try
        {
            using var renderer = new RaylibRenderer();
            using var bout = new GameBout(seed: 3, configure: host =>
            {
                host.Renderer = renderer;
                host.IsHeadless = false;
                host.Screen.Set(540, 960);
            });
            var main = bout.Main;
            void Shoot(string name)
            {
                var path = Path.Combine(ShotDir, name + ".png");
                File.Delete(path);
                Taken.SetValue(renderer, false);
                renderer.ScreenshotPath = path;
                renderer.ScreenshotFrame = bout.Host.Clock.FrameCount + 1;
                bout.Frame();
                Assert.True(File.Exists(path), "no screenshot " + name);
                shots[name] = path;
            }
            bout.Start();
            bout.Finger(InputCode.INPUT_DOWN, 0);
            bout.Frame();
            Assert.True(bout.RunUntil(() =>
            {
                bout.Finger(InputCode.INPUT_DOWNING, 0);
                return main.sub == 2 && main.energy > 0.3f;
            }, 60 * 10), "the bout never started charging");
            Shoot("fire-charging");

            main.energy = 0.97f;
            var litFrames = 0;
            Assert.True(bout.RunUntil(() =>
            {
                bout.Finger(InputCode.INPUT_DOWNING, 0);
                return main.energy == 1 && ++litFrames > 30;
            }, 60 * 5), "the gauge never filled");
            Shoot("fire-full");

            // The tutorial opponent stands: a thrust knocks it off (another after a rest if one misses), and the
            // fire attack goes off at the fist.
            var frame = 0;
            Assert.True(bout.RunUntil(() =>
            {
                var thrust = frame++ % 90 >= 45 && main.player_status == MainProcessCode.STATUS_NORMAL;
                bout.Finger(InputCode.INPUT_DOWNING, thrust ? 1.5f : 0f);
                return main.state == MainProcessCode.STATE_DEAD && main.sub >= 2;
            }, 60 * 20), $"the thrusts never knocked the opponent off (state {main.state}, opponent status {main.enemy_status})");
            bout.Finger(InputCode.INPUT_DOWNING, 0);
            for (var i = 0; i < 6; i++)
            {
                bout.Frame();
            }
            Shoot("fire-blast");
        }
        finally
        {
            RaylibWindowDriver.CloseWindow();
        }

        var charging = Picture.Load(shots["fire-charging"]);
        var full = Picture.Load(shots["fire-full"]);
        var blast = Picture.Load(shots["fire-blast"]);
        // The player stands on the left half; its fists and their flames stay there.
        var flames = Count(full, 0, 270) - Count(charging, 0, 270);
        var blasted = Count(blast, 0, 540) - Count(charging, 0, 540);
        Assert.True(flames > 1500, $"the flames cover only {flames} more pixels than the charging shot");
        Assert.True(blasted > 6000, $"the blast covers only {blasted} more pixels than the charging shot");
    }
}
