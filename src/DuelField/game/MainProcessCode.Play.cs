/*
 * Updates both fighters each tick and watches for the end of the bout. Steps 0 and 1 hold back the
 * outcome while the round logo is up; only step 2 acts on player_dead or enemy_dead and hands over
 * to the dead state.
 */
namespace DuelField.Game;

// The duel's own frame, until a fighter has been pushed off.
public sealed partial class MainProcessCode
{
    private void runPlay()
    {
        updatePlayer(true);
        updateEnemy();
        switch (sub)
        {
            case 0:
                // The count equals the full row only before its first win, so later opponents skip
                // the logo and its 2 seconds.
                if (enemy_num == dataCode!.STAGE_ENEMY_MAX[stage_num])
                {
                    sub = 1;
                    sub_timer = 2.0f;
                    showLogo("round");
                    sound(Sound.GameSounds.Round);
                    sendUACustomEvent("level_start", "level", stage_num + 1);
                }
                else
                {
                    sub = 2;
                }
                break;
            case 1:
                if (waitSubTimer())
                {
                    sub = 2;
                }
                break;
            case 2:
                // Tested first, so a double knock-out shows as a defeat.
                if (player_dead)
                {
                    camera_vib_timer = 0.2f;
                    camera_vib_size = 0.4f;
                    initDead();
                    setStatus();
                    showLogo("lose");
                    sound(Sound.GameSounds.Defeat);
                }
                else if (enemy_dead)
                {
                    camera_vib_timer = 0.2f;
                    camera_vib_size = 0.4f;
                    initDead();
                    setStatus();
                }
                break;
        }
    }
}
