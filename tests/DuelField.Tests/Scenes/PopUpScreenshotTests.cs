using DuelField.Engine.Animation;
using DuelField.Engine.Rendering;
using DuelField.Scenes;
using DuelField.Tests.Hosting;
using DuelField.Tests.Support;
using static DuelField.Game.MainProcessCode;

namespace DuelField.Tests.Scenes;

/// <summary>The result and the new-character offer in a real window, where a Japanese player sees them at 540×960.</summary>
[Collection(WindowedGameCollection.Name)]
public sealed class PopUpScreenshotTests
{
    /// <summary>
    /// Share of the rectangle's pixels that are neither the fill colour, a shade of it, nor a blend of it with white
    /// (a white caption's edges): anything else drawn there is foreign.
    /// </summary>
    private static double Foreign(Picture p, (int X0, int Y0, int X1, int Y1) r, Color fill)
    {
        var white = new System.Numerics.Vector3(1, 1, 1);
        var f = new System.Numerics.Vector3(fill.R, fill.G, fill.B);
        var foreign = 0;
        var total = 0;
        for (var y = r.Y0; y < r.Y1; y++)
        {
            for (var x = r.X0; x < r.X1; x++)
            {
                var c = new System.Numerics.Vector3(p[x, y].R, p[x, y].G, p[x, y].B);
                var toWhite = white - f;
                var t = System.Numerics.Vector3.Dot(c - f, toWhite) / toWhite.LengthSquared();
                var nearest = t >= 0 ? f + MathF.Min(t, 1) * toWhite : f * (c.Z / f.Z);
                total++;
                if (System.Numerics.Vector3.Distance(c, nearest) > 0.1f)
                {
                    foreign++;
                }
            }
        }
        return (double)foreign / total;
    }

    /// <summary>Mean colour difference (0–1 per channel) of two pictures inside a rectangle.</summary>
    private static double Difference(Picture a, Picture b, (int X0, int Y0, int X1, int Y1) r)
    {
        var sum = 0.0;
        var n = 0;
        for (var y = r.Y0; y < r.Y1; y++)
        {
            for (var x = r.X0; x < r.X1; x++)
            {
                sum += (MathF.Abs(a[x, y].R - b[x, y].R) + MathF.Abs(a[x, y].G - b[x, y].G) + MathF.Abs(a[x, y].B - b[x, y].B)) / 3f;
                n++;
            }
        }
        return sum / n;
    }

    /// <summary>The inner part of a sprite on screen (top-left pixel origin), <paramref name="inset"/> pixels in from its edges.</summary>
    private static (int X0, int Y0, int X1, int Y1) Inner(TestGame game, string path, int inset)
    {
        var o = game.Find(path);
        var size = o.GetRequiredComponent<SpriteRenderer>().Size;
        var scale = o.Transform.LossyScale;
        var p = o.Transform.Position;
        var a = game.ScreenOf(p.X - size.X / 2 * scale.X, p.Y + size.Y / 2 * scale.Y);
        var b = game.ScreenOf(p.X + size.X / 2 * scale.X, p.Y - size.Y / 2 * scale.Y);
        var h = game.Host.Screen.Height;
        return ((int)a.X + inset, h - (int)a.Y + inset, (int)b.X - inset, h - (int)b.Y - inset);
    }

    [WindowedFact]
    public void The_raised_result_leaves_the_stage_circles_clear_and_nothing_of_the_offered_fighter_covers_the_ribbon()
    {
        // Advertisements fill at once, so the rectangle stands at the bottom as a player sees it.
        using var w = new WindowedGame(lang: "ja", ads: new Services.StandIns.Ads.AdStandInSettings { Latency = 0 });
        var game = w.Game;
        var c = game.Controller;
        game.ToTitle();
        game.TapButton("INPUT_BUTTON_START");
        game.RunUntil(() => c.state == STATE_PLAY && c.sub == 2, 300);
        var bout = w.Screenshot("bout_ja");
        c.enemy_dead = true;
        game.RunUntil(() => c.state == STATE_RESULT && c.sub == 0, 600);
        game.RunUntil(() => game.Find("UI/Result/anim/base").Transform.LocalScale.X == 1f, 120, "the result popped open");
        Assert.Equal(1, c.popup_sift);
        var result = w.Screenshot("result_raised_ja");
        foreach (var circle in new[] { "gauge_circle_0", "gauge_circle_1" })
        {
            // The square inside the circle looks as it did in the bout: nothing of the result lies over it.
            var r = Inner(game, "UI/Gauge/base/" + circle, 14);
            Assert.True(Difference(bout, result, r) < 0.02, $"{circle} is covered ({result.Path})");
        }

        // The chef's tall hat and raised fists reach highest of all characters during the cheer.
        for (var i = 0; i < c.data_open.Length; i++)
        {
            c.data_open[i] = i == 8 ? 0 : 1;
        }
        c.data_stage = 2;
        c.setNewCharaObject();
        Assert.Equal(8, c.new_chara_index);
        c.objectNewCharaSpin!.SetActive(true);
        var cheer = c.objectNewCharaSpin.FindRequired("newchara").GetRequiredComponent<StateAnimator>();
        cheer.Play("Get");
        cheer.Speed = 1;
        c.initNewChara();
        c.setStatus();
        foreach (var frames in new[] { 8, 25, 30 })
        {
            game.Frames(frames);
            var offer = w.Screenshot("new_chara_ribbon_" + frames);
            var ribbon = Inner(game, "UI/NewChara/anim/base/ribbon", 10);
            var foreign = Foreign(offer, ribbon, UiArt.Purple);
            Assert.True(foreign < 0.005, $"{foreign:P1} of the ribbon is covered after {frames} more frames ({offer.Path})");
        }
    }
}
