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
