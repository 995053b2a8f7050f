namespace DuelField.Game;

// What a granted rewarded advertisement pays, and where the flow resumes after an interstitial.
public sealed partial class MainProcessCode
{
    /// <summary>Pays a reward: 2 starts the stage, 1 unlocks the offered character, 0 adds the result's coin bonus.</summary>
    public void rewardFinish(int type)
    {
        switch (type)
        {
            case 2:
                updatePlayer(true);
                updateEnemy();
                Invoke("invoke_player_pm_active", 0);
                Invoke("invoke_enemy_pm_active", 0);
                initPlay();
                setStatus();
                videoCode!.stop();
                break;
            case 1:
                if (new_chara_index < 0 || new_chara_index >= CHARA_MAX)
                {
                    // No character is on offer: close the offer without an unlock.
                    sub = 2;
                    sub_timer = 0;
                    break;
                }
                data_open[new_chara_index] = 1;
                data_chara = new_chara_index;
                saveData();
                sendUACustomEvent("chara_open", "open", new_chara_index);
                setPlayerObject(data_chara);
                sub = 2;
                sub_timer = 1.0f;
                break;
            case 0:
                get_coin += reward_add_coin;
                reward_paid = true;
                setStatus();
                setResultCoinText();
                sub = 1;
                sub_timer = 0.5f;
                break;
        }
    }

    /// <summary>Resumes after an interstitial closed: 0 on the result screen, 1 on the new-character offer.</summary>
    public void interstitialFinish(int type)
    {
        switch (type)
        {
            case 0:
                sub = 1;
                sub_timer = 0;
                setResultCoinText();
                break;
            case 1:
                sub = 2;
                sub_timer = 0;
                break;
        }
    }
}
