using System.Globalization;
using DuelField.Ads;
using DuelField.Engine.Services.Ads;
using DuelField.Engine.Services.Analytics;

namespace DuelField.Game;

// Advertising pacing: the gate at the top of the late tick, result rectangles, the trap pop-up, the network draw,
// the third network's rectangles, analytics events and the guarded calls into the ad manager.
public sealed partial class MainProcessCode
{
    public bool reward_wait;
    public int reward_type;
    public int reward_add_coin;
    public bool interstitial_wait;
    public int interstitial_type;
    public float interstitial_timer;
    public static int rectangle_state;
    public static int rectangle_count;
    public int trap_show_state;
    public int trap_count;
    public float trap_timing;
    public int[] adg_inits = new int[3];
    public int ad_type;

    /// <summary>Steps 1–6 of the late tick; true when the tick stops here.</summary>
    public bool runAdvertisingGate()
    {
        var max = ads_maxCode;
        if (max != null)
        {
            if (max.rewarded_playing)
            {
                return true;
            }
            if (max.rewarded_dismissed)
            {
                max.rewarded_dismissed = false;
                reward_wait = false;
                if (reward_type == 1)
                {
                    sendUACustomEvent("chara_reward", "reward", 1);
                }
                else if (reward_type == 0)
                {
                    sendUACustomEvent("coin_reward", "reward", 1);
                }
                ads_rewardFinish(reward_type);
                return true;
            }
            if (max.interstitial_playing)
            {
                return true;
            }
            if (max.interstitial_dismissed)
            {
                max.interstitial_dismissed = false;
                interstitial_wait = false;
                interstitial_timer = ads_IGNORE_INTERSTITIAL_TIME * Host.Clock.TimeScale;
                ads_interstitialFinish(interstitial_type);
                return true;
            }
        }
        if (!reward_wait && !interstitial_wait)
        {
            interstitial_timer -= Host.Clock.DeltaTime;
            if (interstitial_timer <= 0)
            {
                interstitial_timer = 0;
            }
        }
        if (trap_show_state == 2)
        {
            trapCloseStep();
            return true;
        }
        if (trap_show_state == 1)
        {
            trapTimingStep();
            return true;
        }
        return false;
    }

    /// <summary>Rectangles and trap pop-ups are in use: tuning says so for everyone, or for Japanese devices on one.</summary>
    public bool isRectanglePolicyOn() => ads_ADMOB_RECTANGLE == 1 || (ads_ADMOB_RECTANGLE == 2 && ads_japanese);

    /// <summary>Trap pending: counts the frame time and opens the pop-up with its centred rectangle after TRAP_TIMING.</summary>
    public void trapTimingStep()
    {
        trap_timing += Host.Clock.DeltaTime;
        if (trap_timing < ads_TRAP_TIMING * Host.Clock.TimeScale)
        {
            return;
        }
        trap_timing = 0;
        trap_show_state = 2;
        ads_objectTrap?.SetActive(true);
        ad_type = checkRectangleAdPercent(ads_TRAP_RECTANGLE_PERCENT);
        switch (ad_type)
        {
            case 2:
                showADGRectangle(2);
                break;
            case 1:
                guardedMax(m => m.changeMrecCenter());
                guardedMax(m => m.showMrec());
                break;
            default:
                ads_rectangleBanner?.show(2);
                break;
        }
    }

    /// <summary>Trap open: the close button takes the pop-up and its rectangle away; the flow resumes next frame.</summary>
    public void trapCloseStep()
    {
        if (!ads_closePressed())
        {
            return;
        }
        trap_show_state = 0;
        ads_objectTrap?.SetActive(false);
        switch (ad_type)
        {
            case 2:
                hideADGRectangle(2);
                loadADGRectangle(2);
                break;
            case 1:
                guardedMax(m => m.hideMrec());
                break;
            default:
                retireRectangleBanner(2);
                break;
        }
    }

    /// <summary>Before every result screen: a result rectangle, or every TRAP_COUNT-th time the trap instead.</summary>
    public void clearTimeRectangleStep()
    {
        if (!isRectanglePolicyOn())
        {
            return;
        }
        trap_count++;
        if (trap_count < ads_TRAP_COUNT)
        {
            rectangle_state = 1;
            rectangle_count = 1 - rectangle_count;
            ad_type = checkRectangleAdPercent(ads_NORMAL_RECTANGLE_PERCENT);
            switch (ad_type)
            {
                case 2:
                    showADGRectangle(rectangle_count);
                    break;
                case 1:
                    guardedMax(m => m.changeMrecBottom());
                    guardedMax(m => m.showMrec());
                    break;
                default:
                    ads_rectangleBanner?.show(rectangle_count);
                    break;
            }
        }
        else
        {
            trap_count = 0;
            trap_show_state = 1;
        }
        guardedMax(m => m.hideBanner());
    }

    /// <summary>When the result closes and when a new stage starts: the result rectangle goes, the banner comes back.</summary>
    public void rectangleHideStep()
    {
        if (!isRectanglePolicyOn())
        {
            return;
        }
        if (rectangle_state == 1)
        {
            rectangle_state = 0;
            switch (ad_type)
            {
                case 2:
                    hideADGRectangle(rectangle_count);
                    loadADGRectangle(rectangle_count);
                    break;
                case 1:
                    guardedMax(m => m.hideMrec());
                    break;
                default:
                    retireRectangleBanner(rectangle_count);
                    break;
            }
        }
        guardedMax(m => m.showBanner());
    }

    // A used view of the second network is thrown away and a fresh one starts loading.
    private void retireRectangleBanner(int index)
    {
        var banner = ads_rectangleBanner;
        if (banner == null)
        {
            return;
        }
        banner.hide(index);
        banner.destroy(index);
        banner.init(index);
    }

    /// <summary>Draws which network shows a rectangle from a percent text "s,m,t": 0 second network, 1 MREC, 2 third network.</summary>
    public int checkRectangleAdPercent(string str)
    {
        var text = str ?? "";
        if (!tryParseRectanglePercent(text, out var s, out var m, out var t))
        {
            Log("### bad rectangle percent text, using 0,0,0: " + text);
        }
        Log("### str:" + text);
        Log("### admob:" + s.ToString(CultureInfo.InvariantCulture));
        Log("### mrec:" + m.ToString(CultureInfo.InvariantCulture));
        Log("### adg:" + t.ToString(CultureInfo.InvariantCulture));
        var r = Host.Rng.Range(0, 100) + 1;
        var result = rectangleNetworkForDraw(s, m, t, r);
        Log("### show ad num:" + result.ToString(CultureInfo.InvariantCulture));
        return result;
    }

    /// <summary>Exactly three comma-separated integers; anything else gives false and 0,0,0.</summary>
    internal static bool tryParseRectanglePercent(string text, out int s, out int m, out int t)
    {
        s = m = t = 0;
        var parts = text.Split(',');
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var a)
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var b)
            || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var c))
        {
            return false;
        }
        (s, m, t) = (a, b, c);
        return true;
    }

    /// <summary>The draw's rule for a draw r of 1..100. Ranges meet at their ends and there the later network wins;
    /// a draw above s + m + t falls back to 0. Sums are taken in 64 bits so huge shares cannot wrap.</summary>
    internal static int rectangleNetworkForDraw(int s, int m, int t, int r)
    {
        long sm = (long)s + m;
        var result = 0;
        if (s != 0 && r <= s)
        {
            result = 0;
        }
        if (m != 0 && s <= r && r <= sm)
        {
            result = 1;
        }
        if (t != 0 && sm <= r && r <= sm + t)
        {
            result = 2;
        }
        return result;
    }

    /// <summary>The advertising set-up on every entry to the title screen.</summary>
    public void setupAd()
    {
        var banner = ads_rectangleBanner;
        if (banner != null)
        {
            banner.callStart();
            banner.init(0);
            banner.init(1);
            banner.init(2);
        }
        guardedMax(m => m.showBanner());
        setADGRectangle();
    }

    /// <summary>Sends one analytics event with a single integer parameter; the service's answer is not looked at.</summary>
    public void sendUACustomEvent(string event_name, string data_name, int data_param)
    {
        try
        {
            Host.Services.TryGet<IAnalyticsService>()?.CustomEvent(event_name, new Dictionary<string, object> { [data_name] = data_param });
        }
        catch (Exception)
        {
            // Fire and forget: an analytics failure never changes the game.
        }
    }

    /// <summary>Guarded readiness checks: a failure of the SDK counts as not ready.</summary>
    public bool guardedCheckRewarded()
    {
        try
        {
            return ads_maxCode?.checkRewarded() ?? false;
        }
        catch (Exception ex)
        {
            Log("###:Max:checkRewarded failed: " + ex.Message);
            return false;
        }
    }

    public bool guardedCheckInterstitial()
    {
        try
        {
            return ads_maxCode?.checkInterstitial() ?? false;
        }
        catch (Exception ex)
        {
            Log("###:Max:checkInterstitial failed: " + ex.Message);
            return false;
        }
    }

    public void guardedShowRewarded() => guardedMax(m => m.showRewarded());

    public void guardedShowInterstitial() => guardedMax(m => m.showInterstitial());

    private void guardedMax(Action<MaxCode> call)
    {
        var max = ads_maxCode;
        if (max == null)
        {
            return;
        }
        try
        {
            call(max);
        }
        catch (Exception ex)
        {
            Log("###:Max: call failed: " + ex.Message);
        }
    }

    // The third ad network's three rectangle instances.

    private IThirdAdNetwork? ads_thirdNetwork => Host.Services.TryGet<IThirdAdNetwork>();

    public void setADGRectangle()
    {
        for (var i = 0; i < adg_inits.Length; i++)
        {
            var index = i;
            guardedAdg("setADGRectangle", p => p.SetParameters(index,
                new RectangleAdParameters(AdBuildSettings.ADG_LOCATION_ID, "RECT", "CENTER", index == 2 ? "CENTER" : "BOTTOM")));
        }
    }

    public void showADGRectangle(int type)
    {
        if (type is < 0 or > 2)
        {
            return;
        }
        if (adg_inits[type] == 0)
        {
            adg_inits[type] = 1;
            guardedAdg("showADGRectangle", p => p.Create(type));
        }
        else
        {
            guardedAdg("showADGRectangle", p => p.Show(type));
        }
    }

    public void hideADGRectangle(int type)
    {
        if (type is >= 0 and <= 2)
        {
            guardedAdg("hideADGRectangle", p => p.Hide(type));
        }
    }

    public void loadADGRectangle(int type)
    {
        if (type is >= 0 and <= 2)
        {
            guardedAdg("loadADGRectangle", p => p.Load(type));
        }
    }

    private void guardedAdg(string operation, Action<IThirdAdNetwork> call)
    {
        var plugin = ads_thirdNetwork;
        if (plugin == null)
        {
            return;
        }
        try
        {
            call(plugin);
        }
        catch (Exception ex)
        {
            Log($"### {operation} failed: {ex.Message}");
        }
    }
}
