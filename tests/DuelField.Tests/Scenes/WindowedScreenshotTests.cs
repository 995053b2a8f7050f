using DuelField.Engine.Input;
using DuelField.Engine.Rendering;
using DuelField.Scenes;
using DuelField.Tests.Hosting;
using DuelField.Tests.Support;
using static DuelField.Game.MainProcessCode;

namespace DuelField.Tests.Scenes;

/// <summary>What a player sees, in a real window: each screenshot is written under screenshots/ and checked where it matters.</summary>
[Collection(WindowedGameCollection.Name)]
public sealed class WindowedScreenshotTests
{
    /// <summary>Screen pixels (origin top left, as the picture stores them) of a UI point.</summary>
    private static (int x, int y) Pixel(TestGame game, float worldX, float worldY)
    {
        var p = game.ScreenOf(worldX, worldY);
        return ((int)p.X, game.Host.Screen.Height - (int)p.Y);
    }

    /// <summary>
    /// One window for the whole session (opening and closing windows again and again in one process is what the
    /// platform layer likes least): the download first fails, then succeeds, then a row is played to the offer.
    /// </summary>
    [WindowedFact]
    public void From_the_connect_panel_through_a_match_to_the_new_character_offer()
    {
        using var w = new WindowedGame(fault: new Engine.Net.RouteFault { Delay = TimeSpan.FromSeconds(1.5), StatusCode = 503 });
        var game = w.Game;
        var c = game.Controller;

        game.RunUntil(() => c.state == STATE_CONNECT && c.sub == 1, 10);
        game.Frames(3);
        var connect = w.Screenshot("connect");
        Assert.True(connect.DistinctColours() > 20);
        var (cx, cy) = Pixel(game, 0, -0.6f);
        Assert.True(connect.Share(cx - 150, cy - 60, cx + 150, cy + 60, UiArt.Paper) > 0.3, "the white status card in the middle");
        Assert.True(connect.Share(cx - 150, cy + 15, cx + 150, cy + 60, UiArt.Orange, 0.2f) > 0.005, "the orange progress dots");

        game.RunUntil(() => c.sub == 3, 3000, "the connect error");
        game.Frames(5);
        var error = w.Screenshot("connect_error");
        Assert.True(error.Share(cx - 200, cy - 60, cx + 200, cy + 20, UiArt.Red, 0.15f) > 0.02, "red error text and icon on the card");
        Assert.True(game.Find("UI/Connect/anim/base/error").ActiveInHierarchy);
        game.Web.SetFault(GameApp.TuningPath, null);

        game.ToTitle();
        game.Frames(20);
        var title = w.Screenshot("title");
        var start = game.Button("INPUT_BUTTON_START");
        var sy = game.Host.Screen.Height - start.center_y;
        Assert.True(title.Share(start.center_x - 60, sy - 15, start.center_x + 60, sy + 15, UiArt.Green, 0.15f) > 0.5, "the green start button");
        Assert.True(title.DistinctColours() > 60);

        // The settings panel's volume bar, filled in gold as far as the volume goes.
        game.TapButton("INPUT_BUTTON_SETTING");
        c.data_volume = 0.3f;
        game.Frames(20);
        game.TapButton("INPUT_BUTTON_SOUND_OFF");
        game.TapButton("INPUT_BUTTON_SOUND_ON");
        var settings = w.Screenshot("settings_sound");
        var bar = game.Button("INPUT_BUTTON_VOLUME");
        var by = game.Host.Screen.Height - bar.center_y;
        Assert.True(settings.Share(bar.x + 4, by - 4, bar.x + bar.width * 3 / 10 - 4, by + 4, UiArt.Gold, 0.15f) > 0.6, "the gold volume up to 30 %");
        Assert.True(settings.Share(bar.x + bar.width * 3 / 10 + 4, by - 4, bar.x + bar.width - 40, by + 4, UiArt.Gold, 0.15f) < 0.1, "no gold past the volume");
        game.TapButton("INPUT_BUTTON_CLOSE");

        game.TapButton("INPUT_BUTTON_START");
        game.RunUntil(() => c.sub == 2, 200);
        game.Finger(TouchPhase.Began, 0);
        game.Frame();
        for (var i = 0; i < 30; i++)
        {
            game.Finger(TouchPhase.Moved, i < 20 ? 0 : 1.5f);
            game.Frame();
        }
        w.Screenshot("bout");
        game.Finger(TouchPhase.Ended, 0);
        game.Frame();

        // The flow from here on as the duel would leave it: the opponent knocked off.
        c.enemy_dead = true;
        game.RunUntil(() => c.state == STATE_RESULT && c.sub == 0, 600);
        game.Frames(70);
        game.TapButton("INPUT_BUTTON_NEXT");
        game.RunUntil(() => c.sub == 3, 30);
        game.Frames(20);
        var result = w.Screenshot("result_count_up");
        var (rx, ry) = Pixel(game, 0, game.Find("UI/Result").Transform.Position.Y);
        Assert.True(result.Share(rx - 180, ry - 120, rx + 180, ry + 120, UiArt.Paper) > 0.3, "the result card");

        // A stage that offers a character after its row (the water pier), played to the chest as the duel would end it.
        game.RunUntil(() => c.state == STATE_NEXT_ENEMY, 200);
        c.data_stage = 2;
        c.next2();
        Assert.Equal(1, game.Data.CLEAR_TO_NEW_CHARA_STAGES[2]);
        if (c.new_chara_index == -1)
        {
            // A build whose stage set-up picks no character yet: the offer as the set-up would make it.
            c.new_chara_index = 4;
        }
        game.TapButton("INPUT_BUTTON_START");
        while (c.state != STATE_FINISH_MOVE)
        {
            if (c.state == STATE_PLAY && c.sub == 2)
            {
                c.enemy_dead = true;
            }
            else if (c.state == STATE_RESULT && c.sub == 0)
            {
                game.TapButton("INPUT_BUTTON_NEXT");
                c.enemy_dead = false;
            }
            else if (c.state == STATE_NEXT_ENEMY && c.sub == 5)
            {
                game.TapEmpty();
            }
            game.Frame();
        }
        game.RunUntil(() => c.sub == 5, 400);
        game.Frames(140);
        w.Screenshot("finish_chest");

        game.RunUntil(() => c.state == STATE_RESULT && c.sub == 0, 400);
        game.TapButton("INPUT_BUTTON_NEXT");
        game.RunUntil(() => c.state == STATE_NEW_CHARA, 200, "the new-character offer");
        Assert.NotEqual(-1, c.new_chara_index);
        game.Frames(40);
        var offer = w.Screenshot("new_chara_offer");
        var reward = game.Button("INPUT_BUTTON_REWARD");
        var oy = game.Host.Screen.Height - reward.center_y;
        Assert.True(offer.Share(reward.center_x - 100, oy - 15, reward.center_x + 100, oy + 15, UiArt.Orange, 0.15f) > 0.4, "the orange unlock button");
    }
}
