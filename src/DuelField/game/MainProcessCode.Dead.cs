/*
 * Plays out a fall and routes the fight onward. runDead moves through sub: the first tick fixes
 * how many opponents fall and pays for them, the second throws the bodies and spends a full gauge,
 * deadFall waits for the drop, and deadEnd chooses game over or clear. runClear then opens the
 * result pop-up after a pause, while runGameover returns to the title screen. dies is shared by
 * all of these and by the walk to the next opponent, so it must stay unchanged until that walk
 * ends.
 */
using System.Globalization;
using DuelField.Engine.Rendering;

namespace DuelField.Game;

// Knock-out and fall, the short pause after a win, and the way back to the title screen after a loss.
public sealed partial class MainProcessCode
{
    /// <summary>
    /// A rig root below this height ends the first part of the fall in any stage; only stage type 0
    /// adds the water drops.
    /// </summary>
    public const float FALL_SPLASH_HEIGHT = -13f;

    private void runDead()
    {
        touch = 0;
        switch (sub)
        {
            case 0:
                deadFirstTick();
                break;
            case 1:
                // The second tick moves sub to 2 and already checks the fall, so sub can go on to
                // 3 within this same call.
                deadSecondTick();
                deadFall();
                break;
            case 2:
                deadFall();
                break;
            case 3:
                deadEnd();
                break;
        }
        updatePlayer(false);
    }

    private void deadFirstTick()
    {
        sub = 1;
        if (player_dead)
        {
            Invoke("invoke_player_pm_dead", 0);
        }
        if (!enemy_dead)
        {
            return;
        }
        if (player_dead)
        {
            // Both fell in the same tick: the bout is lost. The opponent still falls, but it pays nothing and the
            // camera stays with the fight (the chain would move it on and overflow the wins gauge).
            dies = 1;
            Invoke("invoke_enemy_pm_dead_0", 0);
            return;
        }
        // The chain is counted while the gauge is still full; the next tick sets energy to 0,
        // after which the answer would be 1.
        dies = knockOutChain();
        get_coin = 0;
        reward_add_coin = 0;
        for (var i = 0; i < dies; i++)
        {
            if (bosss[current_enemy + i] == 1)
            {
                addCoin(dataCode!.BOSS_ENEMY_COIN, 0);
            }
            else
            {
                // The second argument grows with the chain: 0 for one opponent, 1 for two, 2 for
                // three. A boss is paid its own amount with 0, whatever the chain.
                addCoin(dataCode!.NORMAL_ENEMY_COIN, dies == 3 ? 2 : dies == 2 ? 1 : 0);
            }
            // The knock-outs follow one another 0.3 seconds apart: a chain of three starts at 0,
            // 0.3 and 0.6.
            Invoke("invoke_enemy_pm_dead_" + i, i * 0.3f);
        }
        Log("$$$:get_coin       :" + get_coin.ToString(CultureInfo.InvariantCulture));
        Log("$$$:reward_add_coin:" + reward_add_coin.ToString(CultureInfo.InvariantCulture));
        // Ten shakes for each opponent, starting after 1 second: two opponents give 20, the last
        // at 1 + 19 × 0.075 = 2.425 seconds.
        for (var h = 0; h < dies * 10; h++)
        {
            Invoke("invoke_coin_vib", 1.0f + h * 0.075f);
        }
        if (dies != 1)
        {
            // Opponents stand 7 units apart, so the camera moves one place for each that fell. A
            // single knock-out leaves it to the walk that follows.
            camera_default_pos.X += dies * 7;
            camera_speed = 35;
        }
    }

    /// <summary>How many opponents the push knocks off: up to three on full energy, never past a boss behind, never the row's last.</summary>
    public int knockOutChain()
    {
        if (energy != 1)
        {
            return 1;
        }
        // The nearer boss is tested first: one directly behind limits the chain to 1, one two
        // places behind limits it to 2.
        if (bosss[current_enemy + 1] == 1)
        {
            return 1;
        }
        if (bosss[current_enemy + 2] == 1)
        {
            return 2;
        }
        // The last opponent is kept out of a chain and has to be beaten alone. In a row of 5,
        // index 1 gives 3, index 2 gives 2, and indexes 3 and 4 give 1.
        var max = dataCode!.STAGE_ENEMY_MAX[stage_num];
        var n = 3;
        if (current_enemy + 2 >= max - 1)
        {
            n = 2;
        }
        if (current_enemy + 1 >= max - 1)
        {
            n--;
        }
        return n;
    }

    private void deadSecondTick()
    {
        sub = 2;
        if (player_dead)
        {
            // This time limit ends the fall when no rig root gets below the splash height.
            sub_timer = 2.0f;
            setAirPlayerOrEnemy(0, -1, 600, false);
        }
        else
        {
            sub_timer = 1.0f;
        }
        if (enemy_dead)
        {
            if (dies == 1)
            {
                Invoke("invoke_enemy_air_single", 0);
            }
            else
            {
                for (var i = 0; i < dies; i++)
                {
                    Invoke("invoke_enemy_air_" + i, i * 0.3f);
                }
            }
            // When both fell, the bout is lost and adds no win.
            if (!player_dead)
            {
                win_count += dies;
            }
            setStatus();
        }
        // A full gauge is spent by whichever fall ends the bout, a lost one too; a partly filled
        // gauge is kept.
        if (energy == 1)
        {
            energy = 0;
            setPlayerFire(data_chara, false);
            objectExplosion!.Transform.Position = getPlayerFirePos(data_chara);
            // The blast and its sparks.
            var blast = new List<ParticleEffect>(2);
            objectExplosion.GetComponentsInChildren(blast);
            foreach (var effect in blast)
            {
                effect.Play();
            }
            sound(Sound.GameSounds.Explosion);
            setText(Host.Scenes.FindRequired("UI/energy"), "FIRE:" + energy.ToString("N2", CultureInfo.InvariantCulture));
        }
    }

    private void deadFall()
    {
        var fell = rigRootBelow(FALL_SPLASH_HEIGHT);
        // The timer is only consulted while nobody has fallen far enough, so a fast fall ends this
        // step early.
        if (!fell && !waitSubTimer())
        {
            return;
        }
        sub = 3;
        // The timer is set anew because deadEnd uses it as its own limit for the rest of the drop.
        sub_timer = player_dead ? 2.0f : 1.0f;
        if (!(fell && getStageType(stage_num) == 0))
        {
            // Out of sight without landing in water: it falls far below.
            sound(Sound.GameSounds.Fall);
        }
        if (fell && getStageType(stage_num) == 0)
        {
            if (player_dead)
            {
                addWaterDrops(0);
            }
            if (enemy_dead)
            {
                addWaterDrops(1);
            }
        }
        deadEnd();
    }

    private void deadEnd()
    {
        // A loss follows the fall down to -60, a win only to -30; if no rig gets there, the timer
        // ends the wait.
        var done = rigRootBelow(player_dead ? -60f : -30f);
        if (!done && player_dead)
        {
            done = waitSubTimer();
        }
        if (!done && enemy_dead)
        {
            done = waitSubTimer();
        }
        if (!done)
        {
            return;
        }
        // The loss is tested first, so a double knock-out ends here and leaves the position in the
        // row unchanged.
        if (player_dead)
        {
            initGameover();
            setStatus();
        }
        else if (enemy_dead)
        {
            // With 5 left at index 0, a chain of two leaves 3 at index 2.
            enemy_num -= dies;
            current_enemy += dies;
            initClear();
            setStatus();
        }
    }

    /// <summary>True when the player's or the current opponent's rig root is below <paramref name="height"/>.</summary>
    private bool rigRootBelow(float height)
    {
        // An index outside the row gives no opponent, and a missing or destroyed fighter or rig
        // counts as not below; the callers' timers then end the wait.
        var enemy = current_enemy >= 0 && current_enemy < objectEnemy.Length ? objectEnemy[current_enemy] : null;
        return below(objectPlayer, height) || below(enemy, height);

        static bool below(Engine.Scenes.SceneObject? fighter, float h) =>
            fighter is { IsDestroyed: false } && fighter.Find("RagdollRig") is { } rig && rig.Transform.Position.Y < h;
    }

    private void runClear()
    {
        if (!waitSubTimer())
        {
            return;
        }
        clearTimeRectangleStep();
        initResult();
        setStatus();
        setResultCoinText();
        Invoke("invoke_late_result_open", 1);
        showLogo("win");
        sound(Sound.GameSounds.Victory);
    }

    private void runGameover()
    {
        switch (sub)
        {
            case 0:
                if (waitSubTimer())
                {
                    sub = 1;
                    Invoke("invoke_player_pm_kinematic", 0);
                    Invoke("invoke_enemy_pm_kinematic", 0);
                }
                break;
            case 1:
                // Losing in stage type 4 moves on to the following stage, held at the last one.
                if (getStageType(stage_num) == 4)
                {
                    data_stage = Math.Min(data_stage + 1, Tuning.DataCode.STAGE_MAX - 1);
                    next2();
                }
                else
                {
                    // In other stages the counters are not reset, so the player meets the same
                    // opponent again, with earlier wins of the row kept.
                    reset(current_enemy, current_enemy_max, false, false);
                    initIntro();
                    setStatus();
                    videoCode!.playRandom();
                }
                break;
        }
    }
}
