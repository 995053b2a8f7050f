/*
 * Walks through title, settings, quit prompt, bout, result and offer in one real window with keys
 * alone, once per language, and takes a screenshot at each. On the screens with a focused button
 * AssertRing looks for gold pixels above it; during the bout the ring must be hidden. The steps
 * depend on each other, since a screen is reached from the state the last one left.
 */
using DuelField.Engine.Input;
using DuelField.Input;
using DuelField.Scenes;
using DuelField.Tests.Hosting;
using DuelField.Tests.Support;
using static DuelField.Game.MainProcessCode;

namespace DuelField.Tests.Input;

/// <summary>The keyboard's focus ring on every screen, in a real window and in both languages; the pictures stay under screenshots/.</summary>
[Collection(WindowedGameCollection.Name)]
public sealed class FocusRingScreenshotTests
{
    [WindowedTheory]
    [InlineData("en")]
    [InlineData("ja")]
    public void The_ring_shows_around_the_focused_button_on_each_screen(string lang)
    {
        var keys = new ScriptedControlSource();
        ControlTouchSource? source = null;
        using var w = new WindowedGame(lang: lang, beforeLoad: host =>
        {
            source = new ControlTouchSource(null, keys, new GameControlSurface(host), host.Clock);
            host.TouchSource = source;
        });
        var game = w.Game;
        var c = game.Controller;
        game.ToTitle();
        game.Frames(20);

        // Queues one sample and its idle frames and runs just as many, so nothing is left over to
        // disturb the next key.
        void Key(ControlSample sample, int idle = 2)
        {
            keys.Then(sample).Idle(idle);
            game.Frames(1 + idle);
        }

        // Tab and back: the ring on START.
        Key(new ControlSample(Move: FocusMove.Next));
        // Next and then Previous returns to the button it started from, with the ring now drawn.
        Key(new ControlSample(Move: FocusMove.Previous));
        AssertRing(w.Screenshot("focus_title_" + lang), game, "INPUT_BUTTON_START");

        Key(new ControlSample(Move: FocusMove.Up), 0);
        // Goes backwards until the settings button has the focus, so the test does not depend on
        // how many buttons lie between.
        while (source!.Focus.Focused?.Name != "INPUT_BUTTON_SETTING")
        {
            Key(new ControlSample(Move: FocusMove.Previous), 0);
        }
        Key(new ControlSample(Press: true), 20);
        Assert.True(c.setting_mode);
        AssertRing(w.Screenshot("focus_settings_" + lang), game, "INPUT_BUTTON_CLOSE");
        Key(new ControlSample(Back: true), 5);
        Assert.False(c.setting_mode);

        Key(new ControlSample(Back: true), 5);
        Assert.True(game.Find(QuitPrompt.Path).ActiveSelf);
        w.Screenshot("quit_prompt_" + lang);
        // A second Back takes the prompt away again, so the next press can start the bout.
        Key(new ControlSample(Back: true), 5);

        Key(new ControlSample(Press: true));
        game.RunUntil(() => c.sub == 2, 300, "the bout to be live");
        // Queues more held frames than the ten run next, so the finger is still down for the check
        // and the picture.
        keys.Then(new ControlSample(1f, true), 12);
        game.Frames(10);
        Assert.True(source.Finger.IsDown);
        Assert.False(game.Find(GameControlSurface.RingName).ActiveSelf);
        w.Screenshot("bout_keyboard_" + lang);
        game.Frames(5);

        game.ShowResult(30, 100);
        game.Frames(40);
        Key(new ControlSample(Move: FocusMove.Next));
        Key(new ControlSample(Move: FocusMove.Previous), 4);
        AssertRing(w.Screenshot("focus_result_" + lang), game, "INPUT_BUTTON_NEXT");

        // Sets the controller's fields directly to bring up the offer, without playing for it.
        c.new_chara_index = 4;
        c.state = STATE_RESULT;
        c.sub = 5;
        c.sub_timer = 0;
        game.Frames(40);
        Key(new ControlSample(Move: FocusMove.Next));
        Key(new ControlSample(Move: FocusMove.Previous), 4);
        AssertRing(w.Screenshot("focus_offer_" + lang), game, "INPUT_BUTTON_REWARD");
    }

    /// <summary>The gold ring just above the focused button's top edge, in the middle of it.</summary>
    private static void AssertRing(Picture picture, TestGame game, string button)
    {
        var b = game.Button(button);
        // Button positions count from the bottom and picture rows from the top. On a screen 960
        // high, a button at y 100 with height 60 has its top edge at row 800.
        var top = game.Host.Screen.Height - (b.y + b.height);
        // Looks at a strip 20 pixels wide, from 10 to 1 above that edge; more than a tenth of it
        // must be near the gold color.
        var found = picture.Share(b.center_x - 10, top - 10, b.center_x + 10, top - 1, UiArt.Gold, 0.2f);
        Assert.True(found > 0.1, $"no gold ring above {button} in {picture.Path} ({found:P0})");
    }
}
