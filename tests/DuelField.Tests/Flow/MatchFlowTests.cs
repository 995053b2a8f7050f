/*
 * Plays the match through its controller, from the title over bouts, results and chest to the next
 * stage, and checks the numbers and the UI at each stop. Flow.Title gives each test its own game,
 * whose helpers tap buttons, step frames and carry a bout or result to its end. The controller's
 * state names the phase and sub the step within it, so most checks run frames until one of them
 * changes. Some tests write controller fields directly to reach a situation without playing up to
 * it.
 */
using DuelField.Engine.Animation;
using DuelField.Engine.Rendering;
using DuelField.Tests.Support;
using static DuelField.Game.MainProcessCode;
using static DuelField.Input.InputCode;

namespace DuelField.Tests.Flow;

public sealed class MatchFlowTests
{
    [Fact]
    public void A_first_run_reaches_the_round_logo_with_stage_number_1()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        // The tuple holds the stage, the opponent's index, the row's length and the opponents
        // still to beat. At the start of a row of three the last two are equal.
        Assert.Equal((0, 0, 3, 3), (c.stage_num, c.current_enemy, c.current_enemy_max, c.enemy_num));
        Assert.Equal(0f, game.Find("UI/tutorial_attack").Transform.Position.X);
        game.Tap(INPUT_BUTTON_START);
        Assert.Equal((STATE_PLAY, 0), (c.state, c.sub));
        // The tap only switches the state, with sub at 0. The next frame performs the opening
        // step, which shows the logo and sets the two-second timer.
        game.Frame();
        Assert.Equal((STATE_PLAY, 1), (c.state, c.sub));
        Assert.Equal(2.0f, c.sub_timer);
        Assert.Equal("1", game.Text("UI/Round/anim/base/round/text"));
        var round = game.Find("UI/Round/anim").GetRequiredComponent<ClipPlayer>();
        Assert.True(round.IsPlaying);
        Assert.Equal("logo_round", round.Current!.Clip.Name);
        Assert.Contains("### down check ###", game.Log);
        // Stage numbers count from 0 inside the controller, but the logo and the analytics event
        // show them from 1, so stage_num 0 is reported as level 1.
        Assert.Equal([("level_start", "level", (object)1)], game.Analytics.Events);
        Assert.True(game.Find("UI/Play").ActiveSelf);
        Assert.False(game.Find("UI/Intro/base/INPUT_BUTTON_START").ActiveSelf);
        // The fall is acted on only after the 2-second announcement.
        c.enemy_dead = true;
        game.Frames(10);
        Assert.Equal(STATE_PLAY, c.state);
        game.RunUntil(() => c.state == STATE_DEAD, 100);
    }

    [Fact]
    public void A_won_bout_pays_out_on_the_result_and_the_next_opponent_skips_the_round_logo()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        game.StartBout();
        game.EndBout();
        Assert.Equal(STATE_CLEAR, c.state);
        // One win moves the index from 0 to 1 and lowers the opponents left from 3 to 2.
        Assert.Equal((1, 2, 1, 1), (c.current_enemy, c.enemy_num, c.win_count, c.dies));
        // The gauge is scaled by wins over row length, here 1 of 3.
        Assert.Equal(1f / 3f, game.Find("UI/Gauge/base/gauge_top").Transform.LocalScale.X, 4);
        game.RunUntil(() => c.state == STATE_RESULT, 100);
        Assert.True(game.Find("UI/Result").ActiveSelf);
        Assert.StartsWith("+", game.Text("UI/Result/anim/base/text_coin"));
        Assert.Equal("logo_win", game.Find("UI/Win/anim").GetRequiredComponent<ClipPlayer>().Current!.Clip.Name);
        game.CloseResult();
        Assert.Equal(STATE_NEXT_ENEMY, c.state);
        game.NextOpponent();
        // The level_start event from the first bout is still the only one, so moving on to the
        // next opponent must not send another.
        Assert.Single(game.Analytics.Events);
        Assert.Equal(STATE_PLAY, c.state);
        Assert.False(game.Find("UI/Round/anim").GetRequiredComponent<ClipPlayer>().IsPlaying);
    }

    [Fact]
    public void A_lost_duel_against_the_third_opponent_returns_to_the_same_opponent_with_two_wins_on_the_gauge()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        game.StartBout();
        game.EndBout();
        game.CloseResult();
        game.NextOpponent();
        game.EndBout();
        game.CloseResult();
        game.NextOpponent();
        Assert.Equal(2, c.current_enemy);
        game.EndBout(playerFalls: true, enemyFalls: false);
        Assert.Equal(STATE_GAMEOVER, c.state);
        game.RunUntil(() => c.state == STATE_INTRO, 10);
        // The defeat leaves the progress alone: two wins, index 2, and 3 - 2 = 1 opponent left.
        // Only the state goes back to the intro.
        Assert.Equal((0, 2, 1, 2), (c.stage_num, c.current_enemy, c.enemy_num, c.win_count));
        Assert.Equal(2f / 3f, game.Find("UI/Gauge/base/gauge_top").Transform.LocalScale.X, 4);
        Assert.True(game.Find("UI/Intro/base/INPUT_BUTTON_START").ActiveSelf);
        // The next start resumes against the opponent who won, without the round logo.
        game.Tap(INPUT_BUTTON_START);
        game.Frame();
        // After the same tap and single frame a fresh row is at sub 1 with the logo. Here sub is
        // already 2, so the announcement step was passed over.
        Assert.Equal((STATE_PLAY, 2), (c.state, c.sub));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Both_fighters_falling_in_one_tick_is_a_lost_bout_that_pays_and_moves_nothing(float energy)
    {
        // A live bout with both rigs, forced to a double fall; a full gauge would chain three knock-outs.
        using var game = Support.Flow.Title();
        var c = game.Controller;
        game.StartBout();
        c.energy = energy;
        // Kept from before the fall, since a won bout would move the camera's resting position
        // along the row.
        var camera = c.camera_default_pos;
        // Both flags are set before the frame runs, so one tick sees both falls and has to give
        // the defeat precedence.
        c.player_dead = true;
        c.enemy_dead = true;
        game.Frame();
        Assert.Equal(STATE_DEAD, c.state);
        Assert.Equal("logo_lose", game.Find("UI/Lose/anim").GetRequiredComponent<ClipPlayer>().Current!.Clip.Name);
        game.RunUntil(() => c.state != STATE_DEAD, 400);

        Assert.Equal(STATE_GAMEOVER, c.state);
        // With energy at 1 a win would have counted several knock-outs, so the zeros show that the
        // chain is not credited either.
        Assert.Equal((0, 0, 0), (c.win_count, c.current_enemy, c.get_coin));
        Assert.Equal(camera, c.camera_default_pos);
        Assert.Equal(0f, game.Find("UI/Gauge/base/gauge_top").Transform.LocalScale.X, 4);
        game.RunUntil(() => c.state == STATE_INTRO, 10);
        Assert.Equal((0, 3), (c.current_enemy, c.enemy_num));
    }

    /// <summary>
    /// Energy below 1 takes one opponent. Full energy takes up to three, limited by the opponents
    /// before the row's last one and by the distance to the next boss, but not below one. Index 2
    /// in a row of 5 gives 5 - 1 - 2 = 2. Index 4 gives 0, raised to 1, because the opponent being
    /// fought still falls. A boss two places ahead gives 2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 5, 0, 1)]
    [InlineData(1f, 0, 5, 0, 3)]
    [InlineData(1f, 2, 5, 0, 2)]
    [InlineData(1f, 3, 5, 0, 1)]
    [InlineData(1f, 4, 5, 0, 1)]
    [InlineData(1f, 0, 3, 0, 2)]
    [InlineData(1f, 1, 3, 0, 1)]
    [InlineData(1f, 0, 10, 0, 3)]
    [InlineData(1f, 0, 5, 1, 1)]
    [InlineData(1f, 0, 5, 2, 2)]
    [InlineData(0.999f, 0, 5, 0, 1)]
    public void The_knock_out_chain_stops_before_a_boss_and_never_takes_the_last_opponent(float energy, int current, int max, int bossAhead, int dies)
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        game.Data.STAGE_ENEMY_MAX[0] = max;
        c.energy = energy;
        c.current_enemy = current;
        // Removes the stage's own bosses, so the only one that can stop the chain is the one the
        // row of data asks for.
        Array.Clear(c.bosss);
        if (bossAhead > 0)
        {
            c.bosss[current + bossAhead] = 1;
        }
        Assert.Equal(dies, c.knockOutChain());
    }

    [Fact]
    public void A_full_energy_push_against_opponent_0_of_a_row_of_5_knocks_off_three()
    {
        using var game = Support.Flow.Title(d =>
        {
            d.STAGE_ENEMY_MAX[0] = 5;
            Array.Clear(d.ENEMYS_BOSS5); // a row of five without bosses
        });
        var c = game.Controller;
        c.data_stage = 0;
        // Rebuilds the row from the stage data, which is why the opponents left are 5 afterwards
        // and not the usual 3.
        c.next2();
        Assert.Equal(5, c.enemy_num);
        game.StartBout();
        var cameraX = c.camera_default_pos.X;
        c.energy = 1;
        c.enemy_dead = true;
        game.Frames(2);
        Assert.Equal(3, c.dies);
        // The camera advances 7 units for each opponent knocked out, so 3 * 7 = 21.
        Assert.Equal(cameraX + 21, c.camera_default_pos.X, 3);
        Assert.Equal(35, c.camera_speed);
        Assert.Contains(game.Log, l => l.StartsWith("$$$:get_coin       :"));
        Assert.Contains(game.Log, l => l.StartsWith("$$$:reward_add_coin:"));
        // The energy is spent one frame after the knock-outs are counted. The chain length must be
        // settled first, because it depends on the energy.
        game.Frame();
        Assert.Equal(0f, c.energy);
        Assert.Equal("FIRE:0.00", game.Text("UI/energy"));
        Assert.True(game.Find("Explosion").GetRequiredComponent<ParticleEffect>().IsPlaying);
        Assert.Equal(3, c.win_count);
        game.RunUntil(() => c.state == STATE_CLEAR, 400);
        // The whole chain is applied to the row at once: index 0 + 3 = 3, and 5 - 3 = 2 opponents
        // left.
        Assert.Equal((3, 2), (c.current_enemy, c.enemy_num));
    }

    [Fact]
    public void A_full_energy_push_that_makes_the_player_fall_still_spends_the_energy()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        game.StartBout();
        c.energy = 1;
        c.player_dead = true;
        game.Frames(3);
        Assert.Equal(0f, c.energy);
        Assert.True(game.Find("Explosion").GetRequiredComponent<ParticleEffect>().IsPlaying);
        game.RunUntil(() => c.state != STATE_DEAD, 400);
        Assert.Equal(STATE_GAMEOVER, c.state);
    }

    /// <summary>
    /// The winnings drain evenly over 60 ticks and the first tick still shows the full amount. With
    /// 30 coins a tick takes half a coin, and the remainder is shown rounded up, so each number
    /// appears twice: 30, 30, 29, 29. With 60 coins it drops by one per tick.
    /// </summary>
    [Theory]
    [InlineData(30, 100, new[] { 30, 30, 29, 29, 28, 28 })]
    [InlineData(0, 100, new[] { 0, 0, 0, 0 })]
    [InlineData(60, 100, new[] { 60, 59, 58, 57 })]
    public void The_count_up_moves_the_winnings_into_the_coins_in_60_ticks(int winnings, int coins, int[] firstTexts)
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        game.ShowResult(winnings, coins);
        game.Tap(INPUT_BUTTON_NEXT);
        game.RunUntil(() => c.sub == 3, 10);
        var texts = new List<int>();
        var coinTexts = new List<int>();
        // The condition is tested before each frame, so the frame that leaves sub 3 is recorded as
        // well. It supplies the last entry, which must be 0.
        while (c.sub == 3)
        {
            game.Frame();
            texts.Add(int.Parse(game.Text("UI/Result/anim/base/text_coin").TrimStart('+')));
            coinTexts.Add(int.Parse(game.Text("UI/Gauge/base/text_coin")));
        }
        Assert.Equal(60, texts.Count);
        Assert.Equal(firstTexts, texts.Take(firstTexts.Length));
        Assert.Equal(0, texts[^1]);
        Assert.Equal(coins + winnings, c.data_coin);
        // The two texts must add up to the same total on each tick. For 30 winnings and 100 coins
        // that is 130, so no coin is lost or doubled by rounding.
        Assert.All(texts.Zip(coinTexts), p => Assert.Equal(coins + winnings, p.First + p.Second));
        game.Frame();
        Assert.Equal(STATE_NEXT_ENEMY, c.state);
    }

    [Fact]
    public void The_count_up_never_shows_more_coins_than_the_cap()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        // 99989 + 30 would be 100019, which is over the cap of 99999.
        game.ShowResult(30, 99989);
        game.Tap(INPUT_BUTTON_NEXT);
        var shown = new List<int>();
        game.RunUntil(() =>
        {
            // Sampling inside the condition reads the text at each check. The maximum then covers
            // the values passed through on the way as well as the final one.
            shown.Add(int.Parse(game.Text("UI/Gauge/base/text_coin"), System.Globalization.CultureInfo.InvariantCulture));
            return c.sub == 4 || c.state != STATE_RESULT;
        }, 100);
        Assert.Equal(99999, shown.Max());
        Assert.Equal(99999, c.data_coin);
    }

    [Fact]
    public void The_next_button_while_the_interstitial_quiet_time_runs_goes_straight_to_the_count_up()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        // The case depends on this precondition: the timer must still be running when the button
        // is tapped, or the path through the interstitial could be taken.
        Assert.True(c.interstitial_timer > 0);
        game.ShowResult(0, 0);
        game.Tap(INPUT_BUTTON_NEXT);
        Assert.Equal(1, c.sub);
        Assert.False(c.interstitial_wait);
        game.Frames(2);
        Assert.Equal(3, c.sub);
    }

    [Fact]
    public void The_reward_button_without_a_ready_advertisement_counts_up_without_the_bonus()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        game.ShowResult(10, 0);
        // Offers a bonus that must not be paid. The final 10 coins are the winnings alone, where a
        // granted reward would give 30.
        c.reward_add_coin = 20;
        game.Tap(INPUT_BUTTON_REWARD);
        Assert.Equal((1, 0f), (c.sub, c.sub_timer));
        game.RunUntil(() => c.state != STATE_RESULT, 100);
        Assert.Equal(10, c.data_coin);
    }

    [Fact]
    public void A_granted_coin_reward_triples_the_result()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        game.ShowResult(10, 0);
        c.reward_add_coin = 20;
        // Reports the reward as granted without showing an advertisement. The bonus of 20 is added
        // to the 10 already won, which makes the triple, and the half-second timer holds the new
        // figure before the count-up.
        c.rewardFinish(0);
        Assert.Equal("+30", game.Text("UI/Result/anim/base/text_coin"));
        Assert.Equal((1, 0.5f), (c.sub, c.sub_timer));
        game.RunUntil(() => c.state != STATE_RESULT, 100);
        Assert.Equal(30, c.data_coin);
    }

    [Fact]
    public void A_beaten_row_opens_the_chest_advances_and_saves_the_stage_and_returns_to_the_title()
    {
        using var game = Support.Flow.Title(d => d.CLEAR_TO_NEW_CHARA_STAGES[0] = 0);
        var c = game.Controller;
        for (var i = 0; i < 3; i++)
        {
            // The first opponent is reached with the start of the row, the later ones by walking
            // on from the previous result, so the two cases need different helpers.
            if (i == 0)
            {
                game.StartBout();
            }
            else
            {
                game.NextOpponent();
            }
            game.EndBout();
            game.CloseResult();
        }
        Assert.Equal(STATE_NEXT_ENEMY, c.state);
        game.RunUntil(() => c.state == STATE_FINISH_MOVE, 200);
        Assert.Equal(0, c.enemy_num);
        game.RunUntil(() => c.sub == 5, 100);
        // The chest scene is driven by delayed calls, and at this step they must still be pending.
        // A renamed method would show up here, since they are looked up by name.
        foreach (var call in new[] { "invoke_chest_open", "invoke_add_tresure_coin", "invoke_effect", "enemy_pm_all_AA", "enemy_pm_all_AK", "invoke_coin_vib" })
        {
            Assert.True(c.IsInvoking(call), call);
        }
        // The three wins account for 3 * 7 = 21 units, and the walk to the chest adds 21 + 3.5,
        // which makes 45.5.
        Assert.Equal(3 * 7 + 21 + 3.5f, c.camera_default_pos.X, 3);
        var at = game.Host.Clock.Time;
        game.RunUntil(() => c.state == STATE_RESULT, 400);
        // The chest scene lasts seven seconds of game time. The extra tenth leaves room for the
        // end being noticed only on a whole frame.
        Assert.InRange(game.Host.Clock.Time - at, 7.0, 7.1);
        Assert.True(c.finish);
        game.CloseResult();
        game.RunUntil(() => c.state == STATE_INTRO, 100);
        Assert.Equal((1, 1), (c.data_stage, c.stage_num));
        // The stored value is checked beside the field, because the advance has to be saved as
        // well as held in memory.
        Assert.Equal(1, game.Host.Prefs!.GetInt("data_stage"));
        Assert.Equal(0f, c.camera_default_pos.X);
        Assert.Equal((0, 3, 0), (c.current_enemy, c.enemy_num, c.win_count));
    }

    [Fact]
    public void A_tutorial_stage_waits_for_a_touch_before_each_later_opponent()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        // The waiting step below belongs to stages with this flag, so the test first makes sure
        // that stage 0 has it.
        Assert.Equal(1, game.Data.TUTO_SHOWS[0]);
        game.StartBout();
        game.EndBout();
        game.CloseResult();
        game.RunUntil(() => c.sub == 5, 200);
        // Thirty more frames without input must change nothing, which shows that the step waits
        // for a touch and not for a timer.
        game.Frames(30);
        Assert.Equal((STATE_NEXT_ENEMY, 5), (c.state, c.sub));
        Assert.Equal(0f, game.Find("UI/tutorial_attack").Transform.Position.X);
        Assert.True(game.Find("UI/tutorial_attack/gauge/gauge_attack").ActiveSelf);
        // A stale button press is no touch: only a finger down outside the buttons starts the bout.
        game.Press(INPUT_BUTTON_START);
        game.Frame();
        Assert.Equal(STATE_NEXT_ENEMY, c.state);
        game.Finger(Engine.Input.TouchPhase.Began, 0);
        game.Frame();
        Assert.Equal(STATE_PLAY, c.state);
        // Starting the bout only schedules the activation of the two fighters, so directly after
        // the touch both calls are still pending.
        Assert.True(c.IsInvoking("invoke_player_pm_active"));
        Assert.True(c.IsInvoking("invoke_enemy_pm_active"));
    }

    [Fact]
    public void A_lost_bonus_stage_is_skipped()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        c.data_stage = 4;
        c.next2();
        Assert.Equal(4, c.getStageType(4));
        game.StartBout();
        game.EndBout(playerFalls: true, enemyFalls: false);
        game.RunUntil(() => c.state == STATE_INTRO, 10);
        // Losing stage 4 moves on to stage 5, whereas a defeat on stage 0 returns to the same
        // opponent.
        Assert.Equal((5, 5), (c.data_stage, c.stage_num));
    }

    [Fact]
    public void The_next_stage_button_on_stage_44_rebuilds_stage_44()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        game.Tap(INPUT_BUTTON_NEXT);
        Assert.Equal((1, 1), (c.data_stage, c.stage_num));
        c.data_stage = 44;
        // From 0 the button led to stage 1, but at 44 the number stays. The row is built again, so
        // the opponents left match that stage's data.
        game.Tap(INPUT_BUTTON_NEXT);
        Assert.Equal((44, 44, STATE_INTRO), (c.data_stage, c.stage_num, c.state));
        Assert.Equal(game.Data.STAGE_ENEMY_MAX[44], c.enemy_num);
    }

    [Fact]
    public void A_beaten_row_on_stage_44_stays_on_stage_44()
    {
        using var game = Support.Flow.Title();
        var c = game.Controller;
        c.data_stage = 44;
        c.next2();
        // Places the controller at the last step of the result with the row marked as beaten, so a
        // single frame makes the decision about the next stage without playing the bouts.
        c.finish = true;
        c.state = STATE_RESULT;
        c.sub = 4;
        game.Frame();
        Assert.Equal(44, c.data_stage);
        // The saved stage must stay at 44 too, or the next session would load a different stage
        // from the one in memory.
        Assert.Equal(44, game.Host.Prefs!.GetInt("data_stage"));
    }
}
