/*
 * Brings the controller from its first tick to the title screen. runNull sets the counters, hides
 * all stage grounds and enters the connect state; runConnect then steps through sub: 0 starts the
 * table download, 1 polls its status, 2 builds the title, and 3 shows the error before going back
 * to 0. resetStageCounter is shared with the title and next-stage flows and reads data_stage, so
 * that must be set first.
 */
using DuelField.Tuning;

namespace DuelField.Game;

// The first tick, the tuning download with its retry loop, and the title set-up after a success.
public sealed partial class MainProcessCode
{
    /// <summary>Stage-counter reset: the row of stage <see cref="data_stage"/> from its first opponent, nothing won yet.</summary>
    public void resetStageCounter(bool withPlayer)
    {
        stage_num = data_stage;
        // enemy_num counts the opponents left while current_enemy is the index of the one being
        // fought; a win moves both, so together they keep adding up to current_enemy_max.
        enemy_num = dataCode!.STAGE_ENEMY_MAX[data_stage];
        current_enemy_max = enemy_num;
        current_enemy = 0;
        energy = 0;
        // An emptied gauge puts the hand flames out, whichever way it was emptied.
        setPlayerFire(data_chara, false);
        dies = 0;
        finish = false;
        win_count = 0;
        get_coin = 0;
        if (withPlayer)
        {
            setPlayerObject(data_chara);
        }
    }

    private void runNull()
    {
        resetStageCounter(false);
        foreach (var g in objectGrounds)
        {
            g!.SetActive(false);
        }
        objectGroundTournament!.SetActive(false);
        initConnect();
        setStatus();
        camera_default_pos = standChild(getStageType(stage_num), "/CameraTarget").Transform.Position;
        camera_speed = 50;
    }

    private void runConnect()
    {
        var connect = objectUIConnect!.FindRequired("anim/base/connect");
        var error = objectUIConnect.FindRequired("anim/base/error");
        var connection = connectionCode!;
        switch (sub)
        {
            case 0:
                connection.setAorB("");
                connection.connectionDataTable();
                sub = 1;
                connect.SetActive(true);
                error.SetActive(false);
                break;
            case 1:
                if (connection.connection_status == ConnectionCode.CONNECTION_ERROR)
                {
                    // The error stays up for 3 seconds, then step 3 returns to step 0 and the
                    // download starts again, with no limit on the retries.
                    sub = 3;
                    sub_timer = 3.0f;
                    connect.SetActive(false);
                    error.SetActive(true);
                    connection.connectionNull();
                }
                else if (connection.connection_status == ConnectionCode.CONNECTION_SUCCESS)
                {
                    interstitial_timer = dataCode!.IGNORE_INTERSTITIAL_TIME * Host.Clock.TimeScale;
                    sub = 2;
                    connection.connectionNull();
                }
                break;
            case 2:
                connect.SetActive(false);
                error.SetActive(false);
                setUpTitle();
                break;
            case 3:
                if (waitSubTimer())
                {
                    sub = 0;
                }
                break;
        }
    }

    private void setUpTitle()
    {
        var policy = dataCode!.ADMOB_RECTANGLE;
        // Policy 1 gives 1 for everyone, policy 2 gives 1 only when japanese is set, and any other
        // value gives 0.
        popup_sift = policy == 1 || (policy == 2 && japanese) ? 1 : 0;
        // The counters come first because the opponent row and reset below are built from the
        // current_enemy_max set here.
        resetStageCounter(true);
        setEnemyObject(current_enemy_max);
        reset(current_enemy, current_enemy_max, false, true);
        setNewCharaObject();
        rectangle_count = 0;
        initIntro();
        setStatus();
        videoCode!.playRandom();
    }
}
