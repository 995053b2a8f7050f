/*
 * Handles the title screen one tick at a time, turning button presses into a bout, a stage change,
 * a character change or a settings panel. While setting_mode is on, only runSettings runs, so the
 * buttons behind the panel do nothing. chara_show is the character being browsed and data_chara
 * the one in use; they meet only when Use or Get is accepted. Changes that rebuild the player or
 * the row call reset afterwards to place the fighters.
 */
using DuelField.Engine.Rendering;
using static DuelField.Input.InputCode;

namespace DuelField.Game;

// The title screen: start, next stage, the character browser, the single-opponent button, settings and video.
public sealed partial class MainProcessCode
{
    private void runIntro()
    {
        if (setting_mode)
        {
            runSettings();
            return;
        }

        // Unlike the other buttons here, Start leaves its press in the input slot.
        if (checkInputNotNull(INPUT_BUTTON_START))
        {
            Log("### down check ###");
            // Stage type 4 is entered through a rewarded advertisement when one is available;
            // otherwise rewardFinish(2) is called at once, so a missing advertisement does not
            // block the start.
            if (getStageType(stage_num) == 4 && guardedCheckRewarded())
            {
                guardedShowRewarded();
                reward_wait = true;
                reward_type = 2;
            }
            else
            {
                reward_type = 2;
                rewardFinish(2);
            }
        }
        if (checkInput(INPUT_BUTTON_NEXT))
        {
            data_stage = Math.Min(data_stage + 1, Tuning.DataCode.STAGE_MAX - 1);
            next2();
        }

        if (checkInput(INPUT_BUTTON_LEFT))
        {
            // Browsing wraps at both ends: left from 0 shows CHARA_MAX - 1. Nothing is saved or
            // put on yet.
            chara_show = chara_show - 1 < 0 ? CHARA_MAX - 1 : chara_show - 1;
            setStatus();
        }
        if (checkInput(INPUT_BUTTON_RIGHT))
        {
            chara_show = chara_show + 1 >= CHARA_MAX ? 0 : chara_show + 1;
            setStatus();
        }
        // checkInput runs first, so the press is used up even when the character is already in
        // use.
        if (checkInput(INPUT_BUTTON_USE) && data_chara != chara_show)
        {
            setPlayerObject(chara_show);
            reset(current_enemy, current_enemy_max, false, false);
            setNewCharaObject();
            data_chara = chara_show;
            saveData();
            setStatus();
        }
        // A purchase needs a character that is still locked and enough coins; a refused press is
        // used up too. Buying also puts the character on, so no Use press is needed.
        if (checkInput(INPUT_BUTTON_GET) && data_open[chara_show] == 0 && data_coin >= dataCode!.OPEN_COINS[chara_show])
        {
            data_coin -= dataCode.OPEN_COINS[chara_show];
            data_open[chara_show] = 1;
            data_chara = chara_show;
            saveData();
            sound(Sound.GameSounds.Purchase);
            sendUACustomEvent("chara_open", "open", chara_show);
            setPlayerObject(chara_show);
            reset(current_enemy, current_enemy_max, false, false);
            setNewCharaObject();
            setStatus();
        }
        if (checkInput(INPUT_BUTTON_TOURNAMENT))
        {
            startSingleOpponent();
        }
        if (checkInput(INPUT_BUTTON_SETTING))
        {
            setting_mode = true;
            objectUIIntro!.FindRequired("setting").SetActive(true);
            objectCanvas!.SetActive(true);
            showSoundSettings();
        }
        if (checkInput(INPUT_BUTTON_VIDEO))
        {
            videoCode!.link();
        }
    }

    /// <summary>
    /// The single-opponent button builds a row of one opponent object. The flows after a bout expect an object
    /// for every opponent of the row, so the row is made what it holds: one opponent, placed for its bout.
    /// </summary>
    private void startSingleOpponent()
    {
        // This fills the counts from the stage table, so the overrides to 1 below have to come
        // after it.
        resetStageCounter(true);
        setEnemyObject(1);
        current_enemy_max = 1;
        enemy_num = 1;
        reset(current_enemy, current_enemy_max, false, true);
        setStatus();
        videoCode!.stop();
    }

    private void runSettings()
    {
        if (checkInput(INPUT_BUTTON_PP))
        {
            GameLinks.Of(Host).OpenPrivacyPolicy(Host);
        }
        if (checkInput(INPUT_BUTTON_CCPA))
        {
            objectCanvas!.FindRequired("DataPrivacyButton").GetRequiredComponent<DataPrivacyButton>().OnClick();
        }
        runSoundSettings();
        if (checkInput(INPUT_BUTTON_CLOSE))
        {
            setting_mode = false;
            objectUIIntro!.FindRequired("setting").SetActive(false);
            objectCanvas!.SetActive(false);
        }
    }
}
