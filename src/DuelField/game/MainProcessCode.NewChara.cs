/*
 * Runs the offer of a new character: sub 0 opens the pop-up, 1 waits for a button, and 2 closes it
 * and returns to the title through next2. Free grants the reward directly, while the other two
 * buttons try an advertisement first and go to step 2 when none can be shown.
 */
using static DuelField.Input.InputCode;

namespace DuelField.Game;

// The new-character offer after a beaten row.
public sealed partial class MainProcessCode
{
    private void runNewChara()
    {
        switch (sub)
        {
            case 0:
                playClip(objectUINewChara!, "new_chara_open");
                sub = 1;
                break;
            case 1:
                if (checkInput(INPUT_BUTTON_FREE))
                {
                    // Type 1 marks this offer; the result pop-up uses 0 and the title's start 2.
                    reward_type = 1;
                    rewardFinish(1);
                }
                if (checkInput(INPUT_BUTTON_REWARD))
                {
                    if (guardedCheckRewarded())
                    {
                        guardedShowRewarded();
                        reward_wait = true;
                        reward_type = 1;
                    }
                    else
                    {
                        sub = 2;
                        sub_timer = 0;
                    }
                }
                if (checkInput(INPUT_BUTTON_NEXT))
                {
                    // An interstitial needs both a ready advertisement and an interstitial_timer
                    // that has run down to exactly 0.
                    if (guardedCheckInterstitial() && interstitial_timer == 0)
                    {
                        guardedShowInterstitial();
                        interstitial_wait = true;
                        interstitial_type = 1;
                    }
                    else
                    {
                        sub = 2;
                        sub_timer = 0;
                    }
                }
                break;
            case 2:
                if (waitSubTimer())
                {
                    playClip(objectUINewChara!, "new_chara_close");
                    next2();
                }
                break;
        }
    }
}
