using DuelField.Ads;
using DuelField.Engine.Scenes;

namespace DuelField.Game;

/// <summary>
/// What the advertising steps read from the rest of the controller. The controller work declares these members
/// (its component links, "UI/Trap", the tuning table, the language flag, the input query and the two finish
/// operations); until both are merged the steps read them from this record, which tests fill.
/// </summary>
internal sealed class AdsLinks
{
    public MaxCode? maxCode;
    public AdMobRectangleBannerCode? adMobRectangleBannerCode;
    public SceneObject? objectTrap;
    public bool japanese;
    public int ADMOB_RECTANGLE;
    public int TRAP_COUNT;
    public float TRAP_TIMING;
    public float IGNORE_INTERSTITIAL_TIME;
    public string NORMAL_RECTANGLE_PERCENT = "";
    public string TRAP_RECTANGLE_PERCENT = "";
    public Func<bool>? closePressed;
    public Action<int>? rewardFinish;
    public Action<int>? interstitialFinish;
}

// MERGE: when the controller's members are in, give each accessor the body in its comment and delete AdsLinks.
public sealed partial class MainProcessCode
{
    internal readonly AdsLinks adsLinks = new();

    private MaxCode? ads_maxCode => adsLinks.maxCode; // => maxCode
    private AdMobRectangleBannerCode? ads_rectangleBanner => adsLinks.adMobRectangleBannerCode; // => adMobRectangleBannerCode
    private SceneObject? ads_objectTrap => adsLinks.objectTrap; // => objectTrap
    private bool ads_japanese => adsLinks.japanese; // => japanese
    private int ads_ADMOB_RECTANGLE => adsLinks.ADMOB_RECTANGLE; // => dataCode.ADMOB_RECTANGLE
    private int ads_TRAP_COUNT => adsLinks.TRAP_COUNT; // => dataCode.TRAP_COUNT
    private float ads_TRAP_TIMING => adsLinks.TRAP_TIMING; // => dataCode.TRAP_TIMING
    private float ads_IGNORE_INTERSTITIAL_TIME => adsLinks.IGNORE_INTERSTITIAL_TIME; // => dataCode.IGNORE_INTERSTITIAL_TIME
    private string ads_NORMAL_RECTANGLE_PERCENT => adsLinks.NORMAL_RECTANGLE_PERCENT; // => dataCode.NORMAL_RECTANGLE_PERCENT
    private string ads_TRAP_RECTANGLE_PERCENT => adsLinks.TRAP_RECTANGLE_PERCENT; // => dataCode.TRAP_RECTANGLE_PERCENT
    private bool ads_closePressed() => adsLinks.closePressed?.Invoke() ?? false; // => checkInputNotNull(InputCode.INPUT_BUTTON_CLOSE)
    private void ads_rewardFinish(int type) => adsLinks.rewardFinish?.Invoke(type); // => rewardFinish(type)
    private void ads_interstitialFinish(int type) => adsLinks.interstitialFinish?.Invoke(type); // => interstitialFinish(type)
}
