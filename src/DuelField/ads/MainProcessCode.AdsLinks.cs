/*
 * Forwards what the advertising steps need to the controller's own fields and finish methods. Each
 * property is evaluated on every read, so a changed manager or tuning value takes effect at the
 * next step.
 */
using DuelField.Ads;
using DuelField.Engine.Scenes;
using DuelField.Input;

namespace DuelField.Game;

// What the advertising steps read from the rest of the controller, in one place.
public sealed partial class MainProcessCode
{
    private MaxCode? ads_maxCode => maxCode;
    private AdMobRectangleBannerCode? ads_rectangleBanner => adMobRectangleBannerCode;
    private SceneObject? ads_objectTrap => objectTrap;
    private bool ads_japanese => japanese;
    /// <summary>
    /// Without tuning data this is 0, which matches neither case in isRectanglePolicyOn, so result
    /// rectangles and the trap stay off.
    /// </summary>
    private int ads_ADMOB_RECTANGLE => dataCode?.ADMOB_RECTANGLE ?? 0;
    private int ads_TRAP_COUNT => dataCode?.TRAP_COUNT ?? 0;
    private float ads_TRAP_TIMING => dataCode?.TRAP_TIMING ?? 0;
    private float ads_IGNORE_INTERSTITIAL_TIME => dataCode?.IGNORE_INTERSTITIAL_TIME ?? 0;
    private string ads_NORMAL_RECTANGLE_PERCENT => dataCode?.NORMAL_RECTANGLE_PERCENT ?? "";
    private string ads_TRAP_RECTANGLE_PERCENT => dataCode?.TRAP_RECTANGLE_PERCENT ?? "";
    private bool ads_closePressed() => inputCode != null && checkInputNotNull(InputCode.INPUT_BUTTON_CLOSE);
    private void ads_rewardFinish(int type) => rewardFinish(type);
    private void ads_interstitialFinish(int type) => interstitialFinish(type);
}
