/*
 * Drives rewarded and interstitial ads through show, countdown, close and payout, and checks the
 * controller's state, the analytics file and the number of loads started. AdsWorld disables the
 * controller's own flow, so the tests set by hand the fields that flow would have set, and the
 * advertising gate, run in each late tick, does the rest. While an ad plays the gate holds the
 * tick back; after it closes, the gate settles the reward or moves the interstitial on. The last
 * test swaps the mediation SDK for a proxy whose calls throw and wires up a controller itself.
 */
using System.Reflection;
using DuelField.Ads;
using DuelField.Engine.Services.Ads;
using DuelField.Game;
using DuelField.Services.StandIns.Ads;

namespace DuelField.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class FullScreenAdTests
{
    private static string RewardClose => DesktopAdMediationSdk.CloseButtonName(rewarded: true);
    private static string InterstitialClose => DesktopAdMediationSdk.CloseButtonName(rewarded: false);

    /// <summary>
    /// Puts the controller into the state of a player who has just accepted an ad. The type selects
    /// the payout: 0 adds reward_add_coin to get_coin, 1 unlocks the character at new_chara_index,
    /// 2 starts the bonus stage.
    /// </summary>
    private static void OfferReward(AdsWorld w, int type)
    {
        w.Controller.get_coin = 0;
        w.Controller.reward_add_coin = 7;
        w.Controller.new_chara_index = 5;
        // Loading takes some frames even without latency; RunUntil fails the test if no ad is
        // ready within 120.
        w.RunUntil(() => w.Controller.guardedCheckRewarded(), 120);
        w.Controller.guardedShowRewarded();
        w.Controller.reward_wait = true;
        w.Controller.reward_type = type;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_ad_pays_once_after_it_closed_whichever_of_reward_and_close_arrives_first(bool rewardAfterClose)
    {
        using var w = AdsWorld.Boot(AdsWorld.Instant with { RewardAfterClose = rewardAfterClose });
        OfferReward(w, type: 0);
        var passes = w.Gate.Passes;

        // The countdown lasts five seconds, so the reward is due by now while the ad is still
        // open.
        w.Seconds(5.2);
        Assert.True(w.Max.rewarded_playing);
        // When the reward comes first the flag is already set with the ad open, yet no coins may
        // be paid until it closes.
        Assert.Equal(!rewardAfterClose, w.Max.rewarded_dismissed);
        Assert.Contains("Reward granted", w.Overlay().Texts);
        Assert.Equal(0, w.Controller.get_coin);
        // An unchanged pass count shows that the gate stopped each tick while the ad was up.
        Assert.Equal(passes, w.Gate.Passes);

        w.Click(RewardClose);
        w.Frames(60);

        // Still 7 after 60 further frames, where a second payout would have made 14.
        Assert.Equal(7, w.Controller.get_coin);
        Assert.False(w.Controller.reward_wait);
        Assert.False(w.Max.rewarded_dismissed);
        var line = Assert.Single(w.AnalyticsLines);
        // The event reports 1, not the 7 coins paid.
        Assert.Contains("\"name\":\"coin_reward\",\"parameters\":{\"reward\":1}", line);
        // The next rewarded ad is already loading, and loads.
        Assert.True(w.Max.checkRewarded());
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_countdown_ends_pays_nothing_and_leaves_the_interstitial_timer_standing()
    {
        using var w = AdsWorld.Boot();
        OfferReward(w, type: 1);
        w.Controller.interstitial_timer = 30;
        var loads = w.Ads.Mediation.RewardedLoadsStarted;
        w.Seconds(2.1);
        // After 2.1 of 5 seconds 2.9 remain, shown rounded up.
        Assert.Contains("Reward in 3", w.Overlay().Texts);

        w.Click(RewardClose);
        // Long enough to pass the moment the countdown would have ended, so a late reward would be
        // noticed.
        w.Seconds(6);

        Assert.Equal(0, w.Controller.data_open[5]);
        Assert.False(w.Max.rewarded_playing);
        Assert.False(w.Max.rewarded_dismissed);
        // Closing early leaves the wait flag set, but the gate must let ticks through all the
        // same, as the last assertion checks.
        Assert.True(w.Controller.reward_wait);
        // Exactly 30 means the timer neither ran down nor was re-armed; with the quiet period at
        // 0, re-arming would have given 0.
        Assert.Equal(30, w.Controller.interstitial_timer);
        Assert.Empty(w.AnalyticsLines);
        Assert.Equal(loads + 1, w.Ads.Mediation.RewardedLoadsStarted);
        Assert.False(w.Gate.LastStopped);
    }

    [Fact]
    public void The_new_character_reward_sends_chara_reward_before_the_unlock_sends_chara_open()
    {
        // The ad closes by itself at 5.5 seconds, after the countdown, so no click is needed.
        using var w = AdsWorld.Boot(AdsWorld.Instant with { AutoClose = 5.5 });
        OfferReward(w, type: 1);
        w.Seconds(6);

        Assert.Equal(1, w.Controller.data_open[5]);
        var lines = w.AnalyticsLines;
        Assert.Equal(2, lines.Length);
        // The order matters: the reward event must be in the file before the unlock event.
        Assert.Contains("\"name\":\"chara_reward\",\"parameters\":{\"reward\":1}", lines[0]);
        Assert.Contains("\"name\":\"chara_open\",\"parameters\":{\"open\":5}", lines[1]);
    }

    [Fact]
    public void A_bonus_stage_start_reward_sends_no_analytics_event()
    {
        using var w = AdsWorld.Boot(AdsWorld.Instant with { AutoClose = 5.5 });
        OfferReward(w, type: 2);
        w.Seconds(6);
        Assert.Equal(MainProcessCode.STATE_PLAY, w.Controller.state);
        Assert.Empty(w.AnalyticsLines);
    }

    [Fact]
    public void No_interstitial_is_allowed_during_the_quiet_period_and_a_closed_one_re_arms_it()
    {
        using var w = AdsWorld.Boot(tuning: d => d.IGNORE_INTERSTITIAL_TIME = 60);
        // The timer counts game time, which runs 1.5 times as fast as real time, so 60 real
        // seconds are 90 on the timer.
        w.Controller.interstitial_timer = 60 * 1.5f; // armed by the tuning download

        // 59.9 seconds take off 89.85 and leave 0.15; the next 0.2 seconds take off up to 0.3, so
        // the timer must stop at zero and not go negative.
        w.Seconds(59.9);
        Assert.True(w.Controller.interstitial_timer > 0);
        w.Seconds(0.2);
        Assert.Equal(0f, w.Controller.interstitial_timer);
        w.Seconds(1);
        Assert.Equal(0f, w.Controller.interstitial_timer);

        Assert.True(w.Controller.guardedCheckInterstitial());
        w.Controller.guardedShowInterstitial();
        w.Controller.interstitial_wait = true;
        w.Controller.interstitial_type = 1;
        w.Controller.sub = 1;
        // After one second there is no close button yet; after 2.1 there is.
        w.Seconds(1);
        Assert.Null(w.Overlay().FindHotspot(InterstitialClose));
        w.Seconds(1.1);
        w.Click(InterstitialClose);
        w.Frames(2);

        Assert.Equal(2, w.Controller.sub);
        Assert.False(w.Controller.interstitial_wait);
        // Each frame takes 1/60 × 1.5 = 0.025 off the re-armed 90, so the leeway of 0.1 covers
        // four frames.
        Assert.InRange(w.Controller.interstitial_timer, 60 * 1.5f - 0.1f, 60 * 1.5f);
        Assert.False(w.Max.interstitial_dismissed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_display_failure_clears_the_playing_flag_and_loads_the_next_ad_at_once(bool rewarded)
    {
        using var w = AdsWorld.Boot(AdsWorld.Instant with { DisplayFail = 1 });
        w.RunUntil(() => rewarded ? w.Max.checkRewarded() : w.Max.checkInterstitial(), 120);
        var sdk = w.Ads.Mediation;
        var loads = rewarded ? sdk.RewardedLoadsStarted : sdk.InterstitialLoadsStarted;

        if (rewarded)
        {
            w.Max.showRewarded();
            // Show sets the flag at once; the failure is reported during the following frames and
            // has to clear it.
            Assert.True(w.Max.rewarded_playing);
        }
        else
        {
            w.Max.showInterstitial();
            Assert.True(w.Max.interstitial_playing);
        }
        w.Frames(2);

        Assert.False(w.Max.rewarded_playing || w.Max.interstitial_playing);
        Assert.False(w.Max.rewarded_dismissed || w.Max.interstitial_dismissed);
        Assert.Equal(loads + 1, rewarded ? sdk.RewardedLoadsStarted : sdk.InterstitialLoadsStarted);
        Assert.False(w.Gate.LastStopped);
        Assert.Empty(w.AnalyticsLines);
    }

    [Fact]
    public void Showing_with_nothing_loaded_changes_no_flag()
    {
        using var w = AdsWorld.Boot(AdsWorld.Instant with { Fill = 0 });
        // Removes the boot output, so the comparison below sees only the lines of these two calls.
        w.Log.Clear();
        w.Max.showInterstitial();
        w.Max.showRewarded();
        Assert.False(w.Max.interstitial_playing || w.Max.rewarded_playing);
        Assert.Equal(new[] { "###:Max:showInterstitial", "###:Max:reward_show" }, w.Log);
    }

    [Fact]
    public void A_touch_on_a_full_screen_ad_never_reaches_the_game_and_a_press_dragged_off_the_close_button_is_no_click()
    {
        using var w = AdsWorld.Boot();
        // A control: with no ad up, the same kind of tap does reach the game.
        w.Tap(10, 10);
        Assert.Equal(new[] { 1, 1 }, w.Gate.TouchCounts.TakeLast(2));

        OfferReward(w, type: 0);
        w.Frames(1);
        var close = w.Overlay().FindHotspot(RewardClose)!.Box;
        w.Gate.TouchCounts.Clear();
        // Pressed on the button but released near the bottom left corner, so the ad must stay
        // open.
        w.Tap(close.CenterX, close.CenterY, releaseX: 10, releaseY: w.Host.Screen.Height - 10);
        Assert.True(w.Max.rewarded_playing);
        w.Click(RewardClose);
        w.Frames(1);
        Assert.False(w.Max.rewarded_playing);
        Assert.All(w.Gate.TouchCounts, n => Assert.Equal(0, n));
    }

    [Fact]
    public void Failing_SDK_calls_count_as_not_ready_and_never_leave_a_playing_flag_set()
    {
        var proxy = DispatchProxy.Create<IAdMediationAds, FlakySdk>();
        // Create instead of Boot: the scene's normal route to the title is skipped, and the test
        // assembles only the controller parts it calls.
        using var w = AdsWorld.Create(sdk: proxy);
        w.Frames(2);
        var max = w.Host.Scenes.FindRequired("MaxCode").GetComponent<MaxCode>()!;
        var system = w.Host.Scenes.Current.CreateObject("System");
        var controller = system.AddComponent<MainProcessCode>();
        controller.Enabled = false;
        controller.maxCode = max;
        controller.adMobRectangleBannerCode = w.Host.Scenes.FindRequired("AdMobRectangleBannerCode").GetComponent<AdMobRectangleBannerCode>();
        controller.dataCode = system.CreateChild("DataCode").AddComponent<DuelField.Tuning.DataCode>();
        controller.dataCode.ADMOB_RECTANGLE = 1;
        controller.dataCode.TRAP_COUNT = 5;
        controller.dataCode.NORMAL_RECTANGLE_PERCENT = "0,100,0";

        // The readiness query itself now throws, and the guarded checks must turn that into false.
        FlakySdk.Ready = false;
        Assert.False(controller.guardedCheckRewarded());
        Assert.False(controller.guardedCheckInterstitial());

        FlakySdk.Ready = true;
        Assert.True(controller.guardedCheckRewarded());
        // Ready says yes but showing throws, so a flag set before the SDK call must not remain
        // set.
        controller.guardedShowRewarded();
        controller.guardedShowInterstitial();
        Assert.False(max.rewarded_playing || max.interstitial_playing);

        // These steps reach the failing SDK too, and an escaping exception would fail the test.
        // The share of 100 in second place must still select ad_type 1.
        controller.setupAd();
        controller.clearTimeRectangleStep();
        controller.rectangleHideStep();
        Assert.Equal(1, controller.ad_type);
    }

    /// <summary>An SDK whose every call fails, except subscriptions, the key, initialisation and (when set) readiness.</summary>
    public class FlakySdk : DispatchProxy
    {
        /// <summary>
        /// Static because DispatchProxy.Create builds the instance itself; the test sets it before
        /// each use.
        /// </summary>
        public static bool Ready { get; set; }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            var name = targetMethod!.Name;
            if (name.StartsWith("add_", StringComparison.Ordinal) || name.StartsWith("remove_", StringComparison.Ordinal) || name is "SetSdkKey" or "InitializeSdk")
            {
                return null;
            }
            // The "or" joins the two names inside the pattern, so Ready applies to both; when it
            // is false, both queries fall through to the throw.
            if (Ready && name is "IsRewardedAdReady" or "IsInterstitialReady")
            {
                return true;
            }
            throw new InvalidOperationException("platform failure: " + name);
        }
    }
}
