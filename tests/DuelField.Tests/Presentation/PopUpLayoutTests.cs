using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Services.StandIns.Ads;
using DuelField.Tests.Support;
using static DuelField.Game.MainProcessCode;

namespace DuelField.Tests.Presentation;

public sealed class PopUpLayoutTests
{
    /// <summary>Top and bottom, in pixels from the top of the screen, of a sprite as it stands now.</summary>
    private static (float Top, float Bottom) Span(TestGame game, SceneObject o)
    {
        var ui = game.Find("System/UI Camera").GetRequiredComponent<Camera>();
        var half = o.GetRequiredComponent<SpriteRenderer>().Size.Y / 2f * o.Transform.LossyScale.Y;
        float FromTop(float dy) => game.Host.Screen.Height - ui.WorldToScreenPoint(o.Transform.Position + new Vector3(0, dy, 0)).Y;
        return (FromTop(half), FromTop(-half));
    }

    /// <summary>A box on screen in pixels from the top left: a sprite's, or a hit shape's where it has no sprite.</summary>
    private static (float Left, float Top, float Right, float Bottom) Box(TestGame game, SceneObject o)
    {
        var ui = game.Find("System/UI Camera").GetRequiredComponent<Camera>();
        var size = o.GetComponent<SpriteRenderer>()?.Size ?? o.GetRequiredComponent<Engine.Physics.HitShape2D>().Size;
        var half = new Vector3(size.X / 2f * o.Transform.LossyScale.X, size.Y / 2f * o.Transform.LossyScale.Y, 0);
        var a = ui.WorldToScreenPoint(o.Transform.Position - half);
        var b = ui.WorldToScreenPoint(o.Transform.Position + half);
        var h = game.Host.Screen.Height;
        return (a.X, h - b.Y, b.X, h - a.Y);
    }

    private static bool Overlap((float Left, float Top, float Right, float Bottom) a, (float Left, float Top, float Right, float Bottom) b) =>
        a.Left < b.Right - 0.5f && b.Left < a.Right - 0.5f && a.Top < b.Bottom - 0.5f && b.Top < a.Bottom - 0.5f;

    /// <summary>
    /// The settings card holds its rows apart (the analytics link among them, and the tracking row for a
    /// consent-region player); below it, clear of the character panel, hangs the controls card. No tap control of
    /// the panel lies on the middle of the title's START or NEXT, which a tap there must leave untouched.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(540, 960, true)]
    [InlineData(768, 1024, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(1080, 2340, false)]
    [InlineData(400, 1000, true)]
    public void The_settings_rows_stand_apart_on_the_card_and_the_controls_card_clears_the_character_panel(int width, int height, bool tracking)
    {
        using var game = new TestGame(ads: new AdStandInSettings { Latency = 0 }, beforeLoad: h => h.Screen.Set(width, height));
        game.ToTitle();
        if (tracking)
        {
            DuelField.Launch.PrivacyTrackingConsentPrefs.ActivateConsentDialogShown();
        }
        var title = new[] { "INPUT_BUTTON_START", "INPUT_BUTTON_NEXT" }.Select(game.Button).ToList();
        game.TapButton("INPUT_BUTTON_SETTING");
        game.Frames(5);
        var setting = game.Find("UI/Intro/setting");
        var card = Box(game, setting.FindRequired("card"));
        var rows = new List<(string Name, (float Left, float Top, float Right, float Bottom) Box)> { ("link", Box(game, game.Find("Canvas/DataPrivacyButton"))) };
        foreach (var name in new[] { "INPUT_BUTTON_SOUND_OFF", "INPUT_BUTTON_VOLUME", "INPUT_BUTTON_PP", "INPUT_BUTTON_CCPA", "INPUT_BUTTON_CLOSE", "ApproveTrackingButton/toggle/row" })
        {
            var o = setting.FindRequired(name);
            if (o.ActiveInHierarchy)
            {
                rows.Add((name, Box(game, o)));
            }
        }
        Assert.Equal(tracking ? 7 : 6, rows.Count);
        foreach (var (name, box) in rows)
        {
            Assert.True(box.Top >= card.Top && box.Bottom <= card.Bottom, $"{name} {box} leaves the card {card}");
            Assert.All(rows.Where(r => r.Name != name), r => Assert.False(Overlap(box, r.Box), $"{name} {box} overlaps {r.Name} {r.Box}"));
            foreach (var b in title)
            {
                var (x, y) = (b.center_x, height - b.center_y);
                Assert.False(x > box.Left && x < box.Right && y > box.Top && y < box.Bottom, $"{name} {box} lies on the middle of {b.name} ({x}, {y})");
            }
        }

        var controls = Box(game, setting.FindRequired("controls/card"));
        var panel = Box(game, game.Find("UI/Intro/base/cc/card"));
        Assert.True(card.Bottom <= controls.Top, $"the controls card {controls} starts above the card's bottom {card.Bottom}");
        Assert.True(controls.Bottom <= panel.Top, $"the controls card ends at {controls.Bottom}, the character panel starts at {panel.Top}");
    }

    /// <summary>
    /// Japanese players get the rectangle policy of the bundled file, so the result sits higher (y 2.0) to clear the
    /// rectangle at the bottom: it must still leave the gauge's stage circles free above it.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "ja")]
    [InlineData(540, 960, "en")]
    [InlineData(768, 1024, "ja")]
    [InlineData(1920, 1080, "ja")]
    [InlineData(1080, 2340, "ja")]
    [InlineData(400, 1000, "ja")]
    public void The_result_card_lies_between_the_stage_circles_and_the_rectangle(int width, int height, string lang)
    {
        using var game = new TestGame(lang: lang, ads: new AdStandInSettings { Latency = 0 }, beforeLoad: h => h.Screen.Set(width, height));
        var c = game.Controller;
        game.ToTitle();
        game.TapButton("INPUT_BUTTON_START");
        game.RunUntil(() => c.state == STATE_PLAY && c.sub == 2, 300);
        c.enemy_dead = true;
        game.RunUntil(() => c.state == STATE_RESULT && c.sub == 0, 600);
        game.Frames(60);
        Assert.Equal(lang == "ja" ? 1 : 0, c.popup_sift);

        var ribbon = Span(game, game.Find("UI/Result/anim/base/ribbon"));
        var card = Span(game, game.Find("UI/Result/anim/base/card"));
        var top = Math.Min(ribbon.Top, card.Top);
        var bottom = Math.Max(ribbon.Bottom, card.Bottom);
        foreach (var circle in new[] { "gauge_circle_0", "gauge_circle_1" })
        {
            var below = Span(game, game.Find("UI/Gauge/base/" + circle)).Bottom;
            Assert.True(top >= below, $"the result starts at {top} px, {circle} ends at {below} px");
        }

        var ads = game.Host.Services.Get<AdOverlay>().Compose(width, height).Elements.Where(e => e.Box.Y > height / 2f).ToList();
        Assert.NotEmpty(ads);
        var adTop = ads.Min(e => e.Box.Y);
        Assert.True(bottom <= adTop, $"the result ends at {bottom} px, the advertisement at the bottom starts at {adTop} px");
    }
}
