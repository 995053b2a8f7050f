using DuelField.Engine.Rendering;
using DuelField.Game;
using DuelField.Tuning;
using static DuelField.Game.MainProcessCode;

namespace DuelField.Tests.Support;

/// <summary>
/// Drives the match flow the way a player and the duel do: presses go into the input record, and a bout ends by
/// the flag the duel sets (<c>enemy_dead</c> or <c>player_dead</c>), cleared again as the next <c>reset</c> does.
/// </summary>
public static class Flow
{
    public static TestGame Title(Action<DataCode>? tune = null)
    {
        var game = new TestGame();
        game.ToTitle();
        tune?.Invoke(game.Data);
        return game;
    }

    /// <summary>
    /// A player's tap for <paramref name="code"/>: a touch pressed and released on the button of that name (as the
    /// input component recognises buttons), or on empty space for <see cref="DuelField.Input.InputCode.INPUT_DOWN"/>.
    /// </summary>
    public static void Tap(this TestGame game, int code)
    {
        if (code == DuelField.Input.InputCode.INPUT_DOWN)
        {
            game.TapEmpty();
            return;
        }
        var name = DuelField.Input.InputCode.Buttons.First(b => b.Value == code).Name;
        game.TapButton(name);
    }

    /// <summary>From the title screen into a bout that can end (play state, sub-step 2).</summary>
    public static void StartBout(this TestGame game)
    {
        game.Tap(DuelField.Input.InputCode.INPUT_BUTTON_START);
        Assert.Equal(STATE_PLAY, game.Controller.state);
        game.RunUntil(() => game.Controller.sub == 2, 200, "the bout to be live");
    }

    /// <summary>Ends the live bout: the opponent falls (or the player does) and the flow runs to the next resting point.</summary>
    public static void EndBout(this TestGame game, bool playerFalls = false, bool enemyFalls = true)
    {
        var c = game.Controller;
        Assert.Equal((STATE_PLAY, 2), (c.state, c.sub));
        c.player_dead = playerFalls;
        c.enemy_dead = enemyFalls;
        game.Frame();
        Assert.Equal(STATE_DEAD, c.state);
        game.RunUntil(() => c.state != STATE_DEAD, 400, "the fall to end");
        c.player_dead = false;
        c.enemy_dead = false;
    }

    /// <summary>From the result pop-up (sub-step 0) through NEXT and the count-up to the state after it.</summary>
    public static void CloseResult(this TestGame game)
    {
        var c = game.Controller;
        game.RunUntil(() => c.state == STATE_RESULT && c.sub == 0, 200, "the result pop-up");
        game.Tap(DuelField.Input.InputCode.INPUT_BUTTON_NEXT);
        game.RunUntil(() => c.state != STATE_RESULT, 400, "the result to close");
    }

    /// <summary>Walks on to the next opponent; on a tutorial stage a touch outside the buttons starts the bout.</summary>
    public static void NextOpponent(this TestGame game)
    {
        var c = game.Controller;
        Assert.Equal(STATE_NEXT_ENEMY, c.state);
        game.RunUntil(() => c.state != STATE_NEXT_ENEMY || c.sub == 5, 400, "the walk");
        if (c.state == STATE_NEXT_ENEMY)
        {
            game.Tap(DuelField.Input.InputCode.INPUT_DOWN);
        }
        Assert.Equal(STATE_PLAY, c.state);
        game.RunUntil(() => c.sub == 2, 200);
    }

    /// <summary>Opens the result pop-up for <paramref name="winnings"/> as the clear state does, and lets it settle.</summary>
    public static void ShowResult(this TestGame game, int winnings, int coins)
    {
        var c = game.Controller;
        c.get_coin = winnings;
        c.data_coin = coins;
        c.initResult();
        c.setStatus();
        c.invoke_late_result_open();
    }

    public static string Text(this TestGame game, string path) => game.Find(path).GetRequiredComponent<UiText>().Text;
}
