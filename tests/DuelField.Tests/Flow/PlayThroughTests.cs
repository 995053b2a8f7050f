using DuelField.Engine.Input;
using DuelField.Tests.Support;
using DuelField.Tuning;
using static DuelField.Game.MainProcessCode;

namespace DuelField.Tests.Flow;

/// <summary>The game played from a fresh store by a scripted player who only touches the screen.</summary>
public sealed class PlayThroughTests
{
    /// <summary>
    /// The finger rests at the middle (charging the fire gauge) and drags to the right edge of the band, a full
    /// thrust, whenever the opponent stands its ground; a yielding opponent gives way, so the script waits for it.
    /// </summary>
    private static void FightBout(TestGame game, int maxFrames)
    {
        var c = game.Controller;
        game.Finger(TouchPhase.Began, 0);
        game.Frame();
        var rest = 0;
        for (var i = 0; i < maxFrames && c.state == STATE_PLAY; i++)
        {
            var standing = c.enemy_status is STATUS_FREE or STATUS_NORMAL;
            if (rest < 45 || !standing || c.player_status != STATUS_NORMAL)
            {
                game.Finger(TouchPhase.Moved, 0);
                rest++;
            }
            else
            {
                game.Finger(TouchPhase.Moved, 1.5f);
                if (c.player_normal_pos > 0.97f)
                {
                    rest = 0;
                }
            }
            game.Frame();
        }
        game.Finger(TouchPhase.Ended, 0);
        game.Frame();
    }

    /// <summary>Coins a cleared stage pays: each opponent (boss or not), then the chest, all by the bonus rate on a bonus stage.</summary>
    private static int StageCoins(DataCode d, int stage)
    {
        var n = d.STAGE_ENEMY_MAX[stage];
        var bosses = d.EnemysBossFor(n) ?? new int[10];
        var bonus = d.BONUS_STAGE[stage] == 1 || d.STAGE_TYPE[stage] == 4;
        int Pay(int coins) => bonus ? (int)(d.BONUS_COIN_RATE * coins) : coins;
        var total = Pay(d.TRESURE_COIN);
        for (var k = 0; k < n; k++)
        {
            total += Pay(bosses[k] == 1 ? d.BOSS_ENEMY_COIN : d.NORMAL_ENEMY_COIN);
        }
        return total;
    }

    [Fact]
    public void A_scripted_player_clears_stages_1_to_5_in_order_from_a_fresh_store()
    {
        using var game = new TestGame();
        game.ToTitle();
        var c = game.Controller;
        var lostBonus = false;
        var stagesSeen = new List<int>();
        // Stages 1 to 5 take about 12 game minutes at most; the budget is twice that.
        while (c.data_stage < 5 && game.Host.Clock.FrameCount < 60 * 60 * 12 * 2 / 1.5)
        {
            switch (c.state)
            {
                case STATE_INTRO:
                    if (stagesSeen.Count == 0 || stagesSeen[^1] != c.stage_num)
                    {
                        stagesSeen.Add(c.stage_num);
                    }
                    game.TapButton("INPUT_BUTTON_START");
                    break;
                case STATE_PLAY:
                    game.RunUntil(() => c.sub == 2 || c.state != STATE_PLAY, 200);
                    FightBout(game, 60 * 60);
                    if (c.state == STATE_DEAD && c.player_dead && c.getStageType(c.stage_num) == 4)
                    {
                        lostBonus = true;
                    }
                    break;
                case STATE_NEXT_ENEMY when c.sub == 5:
                    // The tutorial waits for a touch; the bout's first touch is that touch.
                    FightBout(game, 60 * 60);
                    break;
                case STATE_RESULT when c.sub == 0:
                    game.RunUntil(() => game.Controller.activeButtons().Any(b => b.path == "UI/Result/anim/base/INPUT_BUTTON_NEXT" && b.width > 100), 120);
                    game.TapButton("INPUT_BUTTON_NEXT");
                    break;
                case STATE_NEW_CHARA when c.sub == 1:
                    game.RunUntil(() => game.Controller.activeButtons().Any(b => b.path == "UI/NewChara/anim/base/INPUT_BUTTON_NEXT" && b.width > 80), 120);
                    game.TapButton("INPUT_BUTTON_NEXT");
                    break;
                default:
                    try
                    {
                        game.Frames(10);
                    }
                    catch (Exception ex)
                    {
                        throw new Exception($"at state {c.state}/{c.sub} stage {c.stage_num} enemy {c.current_enemy}: {ex.Message}\n" + string.Join("\n", game.Log.TakeLast(20)), ex);
                    }
                    break;
            }
        }
        Assert.False(lostBonus, "the bonus stage was lost (and skipped)");
        Assert.Equal([0, 1, 2, 3, 4], stagesSeen);
        Assert.Equal(5, c.data_stage);
        game.RunUntil(() => c.state == STATE_INTRO, 400);
        var prefs = Engine.Storage.PreferencesStore.OpenFile(game.PrefsPath);
        Assert.Equal(5, prefs.GetInt("data_stage"));
        var expected = Enumerable.Range(0, 5).Sum(s => StageCoins(game.Data, s));
        Assert.Equal(expected, c.data_coin);
        Assert.Equal(expected, prefs.GetInt("data_coin"));
    }
}
