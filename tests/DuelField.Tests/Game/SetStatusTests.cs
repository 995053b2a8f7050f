/*
 * Checks setStatus, which turns the controller's fields into what the scene shows: panels,
 * positions, texts and gauges. A test brings a game to the title, writes the fields it needs and
 * usually calls setStatus itself instead of running a frame, so the game's own flow cannot change
 * the state in between. It then reads the scene objects by path. The layout test also resizes the
 * window and expects the positions to follow without such a call, and the last test plays the
 * logos through showLogo.
 */
using DuelField.Game;
using DuelField.Presentation;
using DuelField.Tests.Support;
using DuelField.Tuning;

namespace DuelField.Tests.Game;

public sealed class SetStatusTests
{
    /// <summary>
    /// The panels compared by Shown. One missing from this list could stay visible without failing
    /// a test, so a new panel has to be added here.
    /// </summary>
    private static readonly string[] Panels = ["UI/Connect", "UI/Intro", "UI/Tournament", "UI/Play", "UI/Dead", "UI/Clear", "UI/Gameover", "UI/Result", "UI/NewChara"];

    private static TestGame Title()
    {
        var game = new TestGame();
        game.ToTitle();
        return game;
    }

    /// <summary>
    /// Keeps the order of Panels, so two results can be compared directly as lists.
    /// </summary>
    private static string[] Shown(TestGame game) => Panels.Where(p => game.Find(p).ActiveSelf).ToArray();

    [Theory]
    [InlineData(MainProcessCode.STATE_CONNECT, "UI/Connect")]
    [InlineData(MainProcessCode.STATE_INTRO, "UI/Intro")]
    [InlineData(MainProcessCode.STATE_PLAY, "UI/Play")]
    [InlineData(MainProcessCode.STATE_DEAD, "UI/Dead")]
    [InlineData(MainProcessCode.STATE_CLEAR, "UI/Clear")]
    [InlineData(MainProcessCode.STATE_GAMEOVER, "UI/Gameover")]
    [InlineData(MainProcessCode.STATE_RESULT, "UI/Result")]
    [InlineData(MainProcessCode.STATE_NEW_CHARA, "UI/NewChara")]
    public void Each_state_shows_exactly_its_panel(int state, string panel)
    {
        using var game = Title();
        var c = game.Controller;
        c.state = state;
        c.setStatus();
        // The whole list is compared, so the title's own panel must have been switched off and not
        // just covered.
        Assert.Equal([panel], Shown(game));
        // The new-character panel is also moved, not only switched: it waits at x = 100 and comes
        // to 0 for its own state.
        Assert.Equal(state == MainProcessCode.STATE_NEW_CHARA ? 0f : 100f, game.Find("UI/NewChara").Transform.Position.X);
    }

    [Theory]
    [InlineData(MainProcessCode.STATE_NULL)]
    [InlineData(MainProcessCode.STATE_TOURNAMENT)]
    [InlineData(MainProcessCode.STATE_NEXT_ENEMY)]
    [InlineData(MainProcessCode.STATE_FINISH_MOVE)]
    [InlineData(12345)]
    public void States_without_panels_switch_none(int state)
    {
        using var game = Title();
        var c = game.Controller;
        var before = Shown(game);
        c.state = state;
        // The panels stay as the title left them, but the rest must still be refreshed. A new coin
        // amount shows that setStatus did not simply return early for these states.
        c.data_coin = 4321;
        c.setStatus();
        Assert.Equal(before, Shown(game));
        Assert.Equal("4321", Text(game, "UI/Gauge/base/text_coin"));
    }

    /// <summary>At the start size, and after the window was resized live (on the title screen, or in a bout, where
    /// the panels shown must stay as they are).</summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(400, 1000, false)]
    [InlineData(960, 540, false)]
    [InlineData(1600, 900, true)]
    [InlineData(400, 1000, true)]
    public void The_layout_follows_the_published_camera_size(int width, int height, bool inBout)
    {
        using var game = Title();
        if (inBout)
        {
            // Changes the visible panels from the title's to the bout's, so that the comparison
            // after the resize covers a running bout as well.
            game.Controller.initPlay();
            game.Controller.setStatus();
        }
        var shown = Shown(game);
        if (width > 0)
        {
            // Neither a frame nor setStatus follows, so the resize itself has to move the layout.
            // A size of 0 skips this step and checks the start size.
            game.Host.Screen.Set(width, height);
            // The two published sizes must keep the window's proportions: 400 by 1000 gives 0.4,
            // 1600 by 900 about 1.78.
            Assert.Equal(width / (float)height, FixAspectFor2DCamera.camera_orthographic_size_width / FixAspectFor2DCamera.camera_orthographic_size, 4);
        }
        Assert.Equal(shown, Shown(game));
        // Read after the resize, because the expected positions are fractions of the new sizes.
        // Vertical places scale with S and the settings button's horizontal place with W, so each
        // object keeps its relative spot on a narrow or a wide window.
        var S = FixAspectFor2DCamera.camera_orthographic_size;
        var W = FixAspectFor2DCamera.camera_orthographic_size_width;
        Assert.Equal(S * 0.8f, game.Find("UI/Gauge").Transform.Position.Y, 4);
        Assert.Equal(S * 0.5f, game.Find("UI/Counter").Transform.Position.Y, 4);
        Assert.Equal(S * 0.6f, game.Find("UI/Round").Transform.Position.Y, 4);
        Assert.Equal(S * 0.6f, game.Find("UI/Lose").Transform.Position.Y, 4);
        Assert.Equal(S * 0.5f, game.Find("UI/Win").Transform.Position.Y, 4);
        var setting = game.Find("UI/Intro/base/INPUT_BUTTON_SETTING").Transform.Position;
        Assert.Equal(W * -0.85f, setting.X, 4);
        Assert.Equal(S * 0.9f, setting.Y, 4);
        var tutorial = game.Find("UI/tutorial_attack").Transform.Position;
        Assert.Equal(0f, tutorial.X);
        // Five hundredths of S below the middle; with S = 5 that would be -0.25.
        Assert.Equal(-(S / 100f) * 5f, tutorial.Y, 4);
    }

    [Fact]
    public void The_attack_tutorial_shows_only_for_the_first_opponent_of_stage_0()
    {
        using var game = Title();
        var c = game.Controller;
        // On a fresh game the stage and the current opponent are both 0, which is the one case
        // that shows the tutorial. Otherwise it is parked at x = 1000.
        c.state = MainProcessCode.STATE_PLAY;
        c.setStatus();
        Assert.Equal(0f, game.Find("UI/tutorial_attack").Transform.Position.X);
        c.current_enemy = 1;
        c.setStatus();
        Assert.Equal(1000f, game.Find("UI/tutorial_attack").Transform.Position.X);
        // Back to the first opponent, so that the stage number alone must hide the tutorial this
        // time.
        c.current_enemy = 0;
        c.stage_num = 3;
        c.setStatus();
        Assert.Equal(1000f, game.Find("UI/tutorial_attack").Transform.Position.X);
    }

    [Fact]
    public void A_row_of_ten_lights_the_tenth_marker_and_fills_the_gauge_by_tenths()
    {
        using var game = Title();
        var c = game.Controller;
        // Stages count from 0, so 34 is labelled "35" and the one after it "36". Three wins in its
        // row of ten fill the gauge to 3 / 10 = 0.3.
        c.stage_num = 34;
        c.win_count = 3;
        c.setStatus();
        for (var n = 1; n <= 10; n++)
        {
            // Only the marker that matches the length of the row is lit; the nine shorter ones
            // must be off.
            Assert.Equal(n == 10, game.Find($"UI/Gauge/base/line{n}man").ActiveSelf);
        }
        Assert.Equal(0.3f, game.Find("UI/Gauge/base/gauge_top").Transform.LocalScale.X, 5);
        Assert.Equal("35", Text(game, "UI/Gauge/base/gauge_circle_0/text"));
        Assert.Equal("36", Text(game, "UI/Gauge/base/gauge_circle_1/text"));
    }

    [Fact]
    public void The_character_card_shows_the_price_with_digit_grouping_for_a_locked_character()
    {
        using var game = Title();
        var c = game.Controller;
        // Raises the price in this game's own data to five digits, so that the thousands separator
        // has to appear.
        game.Data.OPEN_COINS[5] = 12500;
        c.chara_show = 5;
        c.setStatus();
        Assert.False(game.Find("UI/Intro/base/cc/INPUT_BUTTON_USE").ActiveSelf);
        Assert.True(game.Find("UI/Intro/base/cc/INPUT_BUTTON_GET").ActiveSelf);
        Assert.Equal("12,500", Text(game, "UI/Intro/base/cc/INPUT_BUTTON_GET/text"));
        Assert.Same(c.spriteCharas[5], game.Find("UI/Intro/base/cc/sprite").GetRequiredComponent<DuelField.Engine.Rendering.SpriteRenderer>().Sprite);
        // Character 0 is unlocked from the first run, so the two buttons must swap.
        c.chara_show = 0;
        c.setStatus();
        Assert.True(game.Find("UI/Intro/base/cc/INPUT_BUTTON_USE").ActiveSelf);
        Assert.False(game.Find("UI/Intro/base/cc/INPUT_BUTTON_GET").ActiveSelf);
    }

    [Fact]
    public void The_bonus_gauge_replaces_the_attack_gauge_on_a_bonus_title()
    {
        using var game = Title();
        var c = game.Controller;
        // Stage 4 is a bonus stage. Only the number is changed and the state stays on the title,
        // so the gauge must already be chosen there.
        c.stage_num = 4;
        c.setStatus();
        Assert.True(game.Find("UI/tutorial_attack/gauge/gauge_attack_bonus").ActiveSelf);
        Assert.False(game.Find("UI/tutorial_attack/gauge/gauge_attack").ActiveSelf);
    }

    [Fact]
    public void The_result_pop_up_sits_higher_when_rectangles_are_in_use()
    {
        using var game = Title();
        var c = game.Controller;
        c.state = MainProcessCode.STATE_RESULT;
        c.setStatus();
        Assert.Equal(0.5f, game.Find("UI/Result").Transform.Position.Y);
        // The panel is open already, so this also shows that setStatus moves it again on a later
        // call, from 0.5 up to 2.0.
        c.popup_sift = 1;
        c.setStatus();
        Assert.Equal(2.0f, game.Find("UI/Result").Transform.Position.Y);
    }

    [Theory]
    [InlineData("round")]
    [InlineData("lose")]
    [InlineData("win")]
    [InlineData("finish")]
    [InlineData("niarmiss")]
    [InlineData("counter")]
    [InlineData("nothing")]
    public void Every_logo_plays_and_an_unknown_one_does_nothing(string logo)
    {
        using var game = Title();
        game.Controller.stage_num = 6;
        // Only "round" has a text to compare: stage 6 is shown as "7". For the other names,
        // including the unknown one, the test passes when nothing throws.
        game.Controller.showLogo(logo);
        if (logo == "round")
        {
            Assert.Equal("7", Text(game, "UI/Round/anim/base/round/text"));
        }
        // These follow-up steps are called directly, whichever logo was shown, and must run
        // through without an exception too.
        game.Controller.invoke_late_result_open();
        game.Controller.invoke_late_add_coin();
        game.Controller.invoke_showLogo_niarmiss();
    }

    private static string Text(TestGame game, string path) =>
        game.Find(path).GetRequiredComponent<DuelField.Engine.Rendering.UiText>().Text;
}
