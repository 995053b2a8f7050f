/*
 * Carries the game from a won bout to the next one, or to the title. runResult shows the winnings,
 * counts them into data_coin and then branches on finish: an unfinished row goes to runNextEnemy,
 * a finished one to the new-character offer or next2. runNextEnemy walks the player to the next
 * stand and starts the bout, or starts runFinishMove when no opponent is left; that walks to the
 * chest, sets finish and opens the result once more. Each flow advances through sub, and both
 * walks share jumpAndWalk, which owns steps 1 to 3.
 */
using DuelField.Engine.Animation;
using DuelField.Engine.Scenes;
using DuelField.Tuning;
using static DuelField.Input.InputCode;

namespace DuelField.Game;

// The result pop-up with its coin count-up, the walk to the next opponent, the finish move at the chest, next2.
public sealed partial class MainProcessCode
{
    private void runResult()
    {
        switch (sub)
        {
            case 0:
                if (checkInput(INPUT_BUTTON_REWARD))
                {
                    if (guardedCheckRewarded())
                    {
                        guardedShowRewarded();
                        reward_wait = true;
                        // Type 0 marks the result pop-up as the place the reward belongs to.
                        reward_type = 0;
                    }
                    else
                    {
                        sub = 1;
                        sub_timer = 0;
                    }
                }
                if (checkInput(INPUT_BUTTON_NEXT))
                {
                    if (guardedCheckInterstitial() && interstitial_timer == 0)
                    {
                        guardedShowInterstitial();
                        interstitial_wait = true;
                        interstitial_type = 0;
                    }
                    else
                    {
                        sub = 1;
                        sub_timer = 0;
                    }
                }
                break;
            case 1:
                if (waitSubTimer())
                {
                    sub = 2;
                }
                break;
            case 2:
                // The count-up works from these two snapshots. With 60 steps, winnings of 90 coins
                // give 1.5 a step.
                keep_get_coin = get_coin;
                keep_data_coin = data_coin;
                one_coin = get_coin / (float)COIN_COUNT;
                Invoke("invoke_late_add_coin", 0);
                for (var i = 0; i < 15; i++)
                {
                    Invoke("invoke_coin_vib", i * 0.075f);
                }
                sub = 3;
                sub_count = 0;
                break;
            case 3:
                countUpStep();
                break;
            case 4:
                playClip(objectUIResult!, "result_close");
                rectangleHideStep();
                // finish is set only after the chest, so a result in the middle of a row leads to
                // the next opponent and leaves the stage unchanged.
                if (finish)
                {
                    // The stage is advanced and saved before any offer, so next2 later opens the
                    // new stage. The last stage repeats.
                    data_stage = Math.Min(data_stage + 1, DataCode.STAGE_MAX - 1);
                    saveData();
                    sub = 5;
                    sub_timer = 0.5f;
                }
                else
                {
                    initNextEnemy();
                    setStatus();
                }
                break;
            case 5:
                if (waitSubTimer())
                {
                    // An index of -1 means there is no character to offer.
                    if (new_chara_index == -1)
                    {
                        next2();
                    }
                    else
                    {
                        objectNewCharaSpin?.SetActive(true);
                        if (animatorOf(objectNewCharaSpin, "newchara") is { } spin)
                        {
                            spin.Play("Get");
                            spin.Speed = 1;
                        }
                        initNewChara();
                        setStatus();
                    }
                }
                break;
        }
    }

    /// <summary>One tick of the count-up: the winnings move into the coins in 60 even steps, capped only at the end.</summary>
    private void countUpStep()
    {
        // The share is computed from the start each tick, so rounding down does not add up. For
        // 100 coins, steps 0, 1 and 2 give 0, 1 and 3, and step 59 gives 98.
        var n = (int)(one_coin * sub_count);
        get_coin = Math.Max(keep_get_coin - n, 0);
        // Held at the cap on the way up too: the display must never show more than the store can keep.
        data_coin = Math.Min(Math.Min(keep_data_coin + n, keep_data_coin + keep_get_coin), DataCode.COIN_LIMIT);
        sub_count++;
        if (sub_count >= COIN_COUNT)
        {
            // The last tick sets the exact totals, which brings in the coins lost to rounding: the
            // 2 left over from 98 of 100.
            get_coin = 0;
            data_coin = Math.Min(keep_data_coin + keep_get_coin, DataCode.COIN_LIMIT);
            sub = 4;
            if (reward_paid)
            {
                // Coins the player watched an advertisement for are kept even if the row is never finished.
                reward_paid = false;
                saveData();
            }
        }
        setResultCoinText();
        setStatus();
    }

    private void runNextEnemy()
    {
        // The x of the opponent to meet, 7 units for each place: index 2 stands at 14, and the
        // player stops at 9. current_enemy was already moved on when the fall ended.
        var f = current_enemy * 7f;
        switch (sub)
        {
            case 0:
                camera_default_pos.X = f;
                setWorldX(standChild(getStageType(stage_num), "/LookAtTarget"), f);
                camera_speed = 50;
                sub = 1;
                break;
            case 1:
            case 2:
            case 3:
                // The speed grows with the number knocked off, so a longer way takes the same
                // time: 7 units at 15 and 21 units at 45 both take about 0.47 seconds.
                jumpAndWalk(f, 15f, dies);
                break;
            case 4:
                reset(current_enemy, current_enemy_max, false, false);
                // With nobody left in the row, the player goes on to the chest.
                if (enemy_num != 0)
                {
                    if (dataCode!.TUTO_SHOWS[data_stage] == 1)
                    {
                        sub = 5;
                        showAttackTutorial();
                    }
                    else
                    {
                        initPlay();
                        setStatus();
                    }
                }
                else
                {
                    initFinishMove();
                    setStatus();
                }
                break;
            case 5:
                showAttackTutorial();
                // The press is only looked at, not taken. Until it comes the tutorial is shown
                // each tick and the bout does not start.
                if (checkInputNotNull(INPUT_DOWN))
                {
                    updatePlayer(true);
                    updateEnemy();
                    Invoke("invoke_player_pm_active", 0);
                    Invoke("invoke_enemy_pm_active", 0);
                    initPlay();
                    setStatus();
                }
                break;
        }
    }

    /// <summary>Steps 1 to 3 of a walk to the next stand: the jump, the wait after it, then the walk to <paramref name="x"/> at <paramref name="speed"/> × <paramref name="times"/> units per scaled second.</summary>
    private void jumpAndWalk(float x, float speed, float times = 1f)
    {
        switch (sub)
        {
            case 1:
                startJump();
                break;
            case 2:
                if (waitSubTimer())
                {
                    sub = 3;
                }
                break;
            default:
                walkPlayer(x, Host.Clock.DeltaTime * speed * times);
                break;
        }
    }

    private void runFinishMove()
    {
        // The chest stop lies 21 units beyond the row's end: for 5 opponents f is 56, the player
        // halts at 51 and the camera centres on 59.5.
        var f = current_enemy_max * 7f + 21f;
        switch (sub)
        {
            case 0:
                camera_speed = 50;
                camera_default_pos.X = f + 3.5f;
                sub = 1;
                break;
            case 1:
            case 2:
            case 3:
                jumpAndWalk(f, 45f);
                break;
            case 4:
                // The delays count from the player's arrival. The last shake comes at 2 + 44 ×
                // 0.075 = 5.3 seconds, within the 7 seconds before the result opens.
                Invoke("invoke_chest_open", 1);
                Invoke("invoke_add_tresure_coin", 2);
                Invoke("invoke_effect", 5);
                for (var i = 0; i < 45; i++)
                {
                    Invoke("invoke_coin_vib", 2 + i * 0.075f);
                }
                Invoke("enemy_pm_all_AA", 2);
                Invoke("enemy_pm_all_AK", 3);
                Invoke("enemy_pm_all_AA", 4);
                reset(current_enemy, current_enemy_max, false, false);
                sub = 5;
                sub_timer = 7.0f;
                break;
            case 5:
                if (waitSubTimer())
                {
                    // Set before the pop-up opens, because runResult reads it to advance the
                    // stage; resetStageCounter clears it again.
                    finish = true;
                    sound(Sound.GameSounds.Fanfare);
                    clearTimeRectangleStep();
                    initResult();
                    setStatus();
                    setResultCoinText();
                    Invoke("invoke_late_result_open", 0);
                }
                break;
        }
    }

    private void startJump()
    {
        if (animatorOf(objectPlayer, "player") is { } animator)
        {
            animator.Play("Jump");
            animator.Speed = 1;
        }
        // The step moves on even without an animator, so a missing figure cannot stall the walk.
        sub = 2;
        sub_timer = 0.75f;
    }

    /// <summary>Walks the player along x toward f − 5; on arrival it stands in the held first frame of "Attack".</summary>
    private void walkPlayer(float f, float step)
    {
        var player = objectPlayer;
        // Without a player there is nothing to move, so the walk counts as finished and the flow
        // goes on.
        if (player == null || player.IsDestroyed)
        {
            sub = 4;
            return;
        }
        var p = player.Transform.Position;
        p.X += step;
        // A step that would overshoot is cut back to exactly f - 5, so a long tick cannot carry
        // the player into the opponent's place.
        if (p.X > f - 5)
        {
            p.X = f - 5;
            player.Transform.Position = p;
            if (player.Find("player") is { } inner)
            {
                var local = inner.Transform.LocalPosition;
                // The inner figure's height and depth offsets are cleared so that it stands level
                // with its root; its local x is kept.
                inner.Transform.LocalPosition = local with { Y = 0, Z = 0 };
                if (inner.GetComponent<StateAnimator>() is { } animator)
                {
                    animator.Play("Attack");
                    animator.Speed = 0;
                }
            }
            sub = 4;
            return;
        }
        // Still on the way: sub stays at 3 and the next tick walks on.
        player.Transform.Position = p;
    }

    private static StateAnimator? animatorOf(SceneObject? fighter, string inner) =>
        fighter is { IsDestroyed: false } ? fighter.Find(inner)?.GetComponent<StateAnimator>() : null;

    /// <summary>Back to the title screen for the stage <see cref="data_stage"/>.</summary>
    public void next2()
    {
        // Callers set data_stage first, since the stage and row size are read from it here. The
        // player object is kept; only the opponents are rebuilt.
        resetStageCounter(false);
        setEnemyObject(current_enemy_max);
        reset(current_enemy, current_enemy_max, false, true);
        setNewCharaObject();
        rectangleHideStep();
        initIntro();
        setStatus();
        videoCode!.playRandom();
        // The walks moved the camera and its look-at target along the row, so both return to x 0
        // before fixCamera is called.
        camera_default_pos.X = 0;
        setWorldX(standChild(getStageType(stage_num), "/LookAtTarget"), 0);
        fixCamera();
        camera_speed = 50;
    }
}
