/*
 * Drives the title screen and the new-character offer through button taps and checks what each tap
 * changes. A test gets a running game from Support.Flow.Title() or from Offer, which goes on from
 * the title to an open offer, and owns it through its using declaration. It then sets controller
 * fields to reach the case it needs, taps by button code, and compares the fields with the scene
 * objects, the host's preferences, the analytics events and the opened links. Fields written by
 * hand do not redraw the scene, so some tests call setStatus before they tap.
 */
using DuelField.Game;
using DuelField.Tests.Support;
using static DuelField.Game.MainProcessCode;
using static DuelField.Input.InputCode;

namespace DuelField.Tests.Flow;

public sealed class TitleAndOfferTests
{
    [Theory]
    [InlineData(INPUT_BUTTON_LEFT, 0, 17)]
    [InlineData(INPUT_BUTTON_LEFT, 9, 8)]
    [InlineData(INPUT_BUTTON_RIGHT, 17, 0)]
    [InlineData(INPUT_BUTTON_RIGHT, 3, 4)]
    public void The_browser_wraps_around_the_18_characters(int button, int from, int to)
    {
        // Characters are numbered 0 to 17, so left from 0 must give 17 and right from 17 must give
        // 0; the other two rows check a plain step. chara_show is written without a redraw, so the
        // sprite compared at the end is the one the tap itself put on the card.
        using var game = Support.Flow.Title();
        game.Controller.chara_show = from;
        game.Tap(button);
        Assert.Equal(to, game.Controller.chara_show);
        Assert.Same(game.Controller.spriteCharas[to], game.Find("UI/Intro/base/cc/sprite").GetRequiredComponent<Engine.Rendering.SpriteRenderer>().Sprite);
    }

    [Fact]
    public void Buying_a_character_with_exactly_its_price_unlocks_it_and_saves()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        var price = game.Data.OPEN_COINS[5];
        c.data_coin = price;
        c.chara_show = 5;
        // Redraws the card for character 5, which is still locked, so the GET button is showing
        // when it is tapped.
        c.setStatus();
        game.Tap(INPUT_BUTTON_GET);
        // One purchase does three things: the coins drop by the full price to 0, the character is
        // unlocked, and it also becomes the one in use.
        Assert.Equal((0, 1, 5), (c.data_coin, c.data_open[5], c.data_chara));
        Assert.True(game.Find("UI/Intro/base/cc/INPUT_BUTTON_USE").ActiveSelf);
        Assert.False(game.Find("UI/Intro/base/cc/INPUT_BUTTON_GET").ActiveSelf);
        var prefs = game.Host.Prefs!;
        Assert.Equal((0, 1, 5), (prefs.GetInt("data_coin"), prefs.GetInt("data_open[5]"), prefs.GetInt("data_chara")));
        Assert.Contains(("chara_open", "open", (object)5), game.Analytics.Events);
    }

    [Fact]
    public void One_coin_short_buys_nothing_and_saves_nothing()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        c.data_coin = game.Data.OPEN_COINS[5] - 1;
        c.chara_show = 5;
        c.setStatus();
        // Start-up has already saved once on a fresh store, so the test compares the number of
        // save lines before and after the tap rather than looking for none.
        var saves = game.CountLog("=== SAVE DATA ===");
        game.Tap(INPUT_BUTTON_GET);
        Assert.Equal((game.Data.OPEN_COINS[5] - 1, 0, 0), (c.data_coin, c.data_open[5], c.data_chara));
        Assert.Equal(saves, game.CountLog("=== SAVE DATA ==="));
    }

    [Fact]
    public void Use_switches_to_an_owned_character_and_does_nothing_for_the_one_in_use()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        var saves = game.CountLog("=== SAVE DATA ===");
        // A fresh game has character 0 both in use and on the card, so this tap has nothing to
        // change and must not cause a save.
        game.Tap(INPUT_BUTTON_USE);
        Assert.Equal(saves, game.CountLog("=== SAVE DATA ==="));
        // Grants character 2 directly, without coins, so that only the switch is tested.
        c.data_open[2] = 1;
        c.chara_show = 2;
        game.Tap(INPUT_BUTTON_USE);
        Assert.Equal(2, c.data_chara);
        Assert.Equal(2, game.Host.Prefs!.GetInt("data_chara"));
    }

    [Fact]
    public void While_the_settings_panel_is_open_only_its_buttons_act()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        game.Tap(INPUT_BUTTON_SETTING);
        Assert.True(c.setting_mode);
        Assert.True(game.Find("UI/Intro/setting").ActiveSelf);
        Assert.True(game.Find("Canvas").ActiveSelf);
        // RIGHT would move chara_show to 1 and START would begin the game, so the unchanged values
        // after the loop show that the taps were dropped.
        foreach (var ignored in new[] { INPUT_BUTTON_START, INPUT_BUTTON_RIGHT, INPUT_BUTTON_VIDEO, INPUT_BUTTON_NEXT })
        {
            game.Tap(ignored);
        }
        Assert.Equal((STATE_INTRO, 0, 0), (c.state, c.chara_show, c.data_stage));

        game.Tap(INPUT_BUTTON_PP);
        Assert.Equal([GameLinks.Default.PrivacyPolicyUrl], game.Opener.Opened);
        // This button goes through the DataPrivacyButton component on the canvas, so both its
        // click count and the link that was opened last are checked.
        game.Tap(INPUT_BUTTON_CCPA);
        Assert.Equal(1, game.Find("Canvas/DataPrivacyButton").GetRequiredComponent<DataPrivacyButton>().Clicks);
        Assert.Equal(GameLinks.Default.DataPrivacyUrl, game.Opener.Opened[^1]);
        game.Tap(INPUT_BUTTON_CLOSE);
        Assert.False(c.setting_mode);
        Assert.False(game.Find("UI/Intro/setting").ActiveSelf);
        Assert.False(game.Find("Canvas").ActiveSelf);
        // The same button was ignored while the panel was open; that it now moves from 0 to 1
        // shows that closing the panel gives control back to the title.
        game.Tap(INPUT_BUTTON_RIGHT);
        Assert.Equal(1, c.chara_show);
    }

    [Fact]
    public void A_privacy_address_that_is_not_http_is_never_opened()
    {
        using var game = Support.Flow.Title();
        // Replaces the links once the title is already up, so the taps must look them up when they
        // happen. Neither address has an http scheme, and a refusal has to leave a log line as
        // well as open nothing.
        game.Host.Services.Register(new GameLinks("file:///etc/passwd", "javascript:alert(1)"));
        game.Tap(INPUT_BUTTON_SETTING);
        game.Tap(INPUT_BUTTON_PP);
        game.Tap(INPUT_BUTTON_CCPA);
        Assert.Empty(game.Opener.Opened);
        Assert.Contains(game.Log, l => l.StartsWith("### not opened"));
    }

    [Fact]
    public void The_single_opponent_button_plays_a_row_of_one_without_failing()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        // The scene does not offer the button; a scene that does shows it on the title panel.
        game.Find("UI/Intro/base/INPUT_BUTTON_TOURNAMENT").SetActive(true);
        game.Tap(INPUT_BUTTON_TOURNAMENT);
        // The tap only prepares a row with a single opponent; the state stays on the title until
        // the bout is started.
        Assert.Equal((STATE_INTRO, 1, 1), (c.state, c.current_enemy_max, c.enemy_num));
        game.StartBout();
        game.EndBout();
        game.CloseResult();
        // With no next opponent, closing the bout's result leads to the finish move and then to a
        // second result. After that either the title or a character offer may follow, so the last
        // wait accepts both.
        game.RunUntil(() => c.state == STATE_FINISH_MOVE, 200);
        game.RunUntil(() => c.state == STATE_RESULT, 600);
        game.CloseResult();
        game.RunUntil(() => c.state == STATE_INTRO || c.state == STATE_NEW_CHARA, 100);
    }

    /// <summary>
    /// Jumps to the last step of the result screen instead of playing a row: with sub 5 and the
    /// timer at 0, one frame opens the offer and a second brings it to sub 1, where the tests start
    /// tapping. The index must be set before the first frame. The caller disposes the returned
    /// game.
    /// </summary>
    private static TestGame Offer(int index)
    {
        var game = Support.Flow.Title();
        var c = game.Controller;
        c.new_chara_index = index;
        c.state = STATE_RESULT;
        c.sub = 5;
        c.sub_timer = 0;
        game.Frame();
        Assert.Equal(STATE_NEW_CHARA, c.state);
        Assert.True(game.Find("UI/NewChara/anim/base/INPUT_BUTTON_REWARD").ActiveSelf);
        Assert.False(game.Find("UI/NewChara/anim/base/INPUT_BUTTON_FREE").ActiveSelf);
        Assert.Equal(0f, game.Find("UI/NewChara").Transform.Position.X);
        game.Frame();
        Assert.Equal(1, c.sub);
        return game;
    }

    [Theory]
    [InlineData(INPUT_BUTTON_REWARD)]
    [InlineData(INPUT_BUTTON_NEXT)]
    public void The_offer_closes_without_an_unlock_when_no_advertisement_is_ready(int button)
    {
        using var game = Offer(4);
        var c = game.Controller;
        // Set after the offer has opened, so that stage_num being 3 at the end shows that closing
        // the offer prepares the title from data_stage.
        c.data_stage = 3;
        game.Tap(button);
        // Sub 2 is the closing step. Its timer is already 0 here, so the very next frame returns
        // to the title, unlike an accepted offer, which waits a second.
        Assert.Equal((2, 0f), (c.sub, c.sub_timer));
        game.Frame();
        Assert.Equal(STATE_INTRO, c.state);
        Assert.Equal(0, c.data_open[4]);
        Assert.Equal(0, c.data_chara);
        Assert.Equal(3, c.stage_num);
    }

    [Fact]
    public void Taking_the_offer_unlocks_and_chooses_the_character_and_closes_after_one_second()
    {
        using var game = Offer(6);
        var c = game.Controller;
        // Stands in for a finished advertisement. The argument 1 grants the offered character,
        // whereas 0 is the coin bonus.
        c.rewardFinish(1);
        Assert.Equal((1, 6, 2), (c.data_open[6], c.data_chara, c.sub));
        Assert.Equal(("chara_open", "open", (object)6), game.Analytics.Events[^1]);
        Assert.Equal(1, game.Host.Prefs!.GetInt("data_open[6]"));
        var at = game.Host.Clock.Time;
        game.RunUntil(() => c.state == STATE_INTRO, 100);
        // Measured on the game clock. The state can change only on a frame, so the range leaves a
        // little room above one second.
        Assert.InRange(game.Host.Clock.Time - at, 1.0, 1.1);
        Assert.Equal(6, c.data_chara);
    }

    [Fact]
    public void The_free_button_unlocks_at_once()
    {
        using var game = Offer(2);
        var c = game.Controller;
        // Offer has just checked that this button is hidden, so it has to be shown by hand before
        // it can be tapped.
        game.Find("UI/NewChara/anim/base/INPUT_BUTTON_FREE").SetActive(true);
        game.Tap(INPUT_BUTTON_FREE);
        Assert.Equal((1, 2, 1), (c.data_open[2], c.data_chara, c.reward_type));
    }

    [Fact]
    public void The_snapshot_lists_the_buttons_of_the_current_screen()
    {
        using var game = Offer(3);
        // FREE is missing because it is switched off inside the visible panel, and START because
        // its whole panel is hidden; the list has to respect both cases.
        var buttons = game.Controller.activeButtons().Select(b => b.path).ToList();
        Assert.Contains("UI/NewChara/anim/base/INPUT_BUTTON_REWARD", buttons);
        Assert.Contains("UI/NewChara/anim/base/INPUT_BUTTON_NEXT", buttons);
        Assert.DoesNotContain("UI/NewChara/anim/base/INPUT_BUTTON_FREE", buttons);
        Assert.DoesNotContain("UI/Intro/base/INPUT_BUTTON_START", buttons);
    }
}
