/*
 * Runs the ad start-up inside a simulated game host and checks its effect on scene loading, on the
 * one persistent manager object and on retries without a connection. AdsWorld supplies the host,
 * the simulated SDK and a log, and each test advances time by frames or seconds before reading
 * state. The log carries the ordering checks: the SDK callback comes first, then the ad units,
 * then the game scene. Since nothing moves between those advances, every assertion depends on the
 * frames run just before it.
 */
using DuelField.Ads;
using DuelField.Engine.Rendering;
using DuelField.Engine.Services.Ads;
using DuelField.Services.StandIns.Ads;

namespace DuelField.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class MaxCodeStartupTests
{
    [Fact]
    public void The_game_scene_waits_for_the_SDK_and_the_ad_units_exist_before_it_loads()
    {
        // The one-second latency leaves a window to observe: at 0.9 seconds the main scene must
        // still be current, with the key already handed over but no callback logged.
        using var w = AdsWorld.Create(AdsWorld.Instant with { InitLatency = 1.0 });
        w.Seconds(0.9);
        Assert.Equal("main", w.Host.Scenes.Current.Name);
        var sdk = w.Ads.Mediation;
        Assert.Equal(AdBuildSettings.MAX_SDK_KEY, sdk.SdkKey);
        Assert.True(DesktopAdMediationSdk.IsWellFormedKey(sdk.SdkKey!));
        Assert.DoesNotContain(w.Log, l => l.StartsWith("###:Max:", StringComparison.Ordinal));

        w.RunUntil(() => w.Host.Scenes.Current.Name == "game", 20);
        // Everything before the first SDK line is skipped and six entries are compared in order,
        // so a scene load that overtook any ad unit would fail here.
        Assert.Equal(new[]
        {
            "###:Max:SdkInitializedEvent", "###:Max:initSdk", "###:Max:InitializeBannerAds", "###:Max:InitializeMRecAds",
            "###:Max:InitializeInterstitialAds", "scene loaded: game",
        }, w.Log.SkipWhile(l => !l.StartsWith("###:Max:", StringComparison.Ordinal)).Take(6));

        var max = w.Host.Scenes.FindRequired("MaxCode").GetComponent<MaxCode>()!;
        // Living in the persistent scene is what lets the manager survive later scene loads.
        Assert.Same(w.Host.Scenes.Persistent, max.SceneObject.Scene);
        Assert.NotNull(w.Host.Scenes.FindRequired("AdMobRectangleBannerCode").GetComponent<AdMobRectangleBannerCode>());
        Assert.Equal(MaxCode.ANDROID_BANNER_ADUNIT_ID, max.bannerAdUnitId);
        Assert.Equal(MaxCode.ANDROID_REWARDED_ADUNIT_ID, max.rewardedAdUnitId);
        Assert.Equal(new Color(0, 0, 0, 0), sdk.BannerBackground(max.bannerAdUnitId));
        Assert.False(sdk.IsBannerVisible(max.bannerAdUnitId));
        Assert.Equal(AdViewPosition.Centered, sdk.MRecPosition(max.mrecAdUnitId));
        // Load results arrive a frame after the request, so readiness is only asked for after two
        // more frames.
        w.Frames(2);
        Assert.True(max.checkInterstitial());
        Assert.True(max.checkRewarded());
    }

    [Fact]
    public void Coming_back_through_the_launcher_reuses_the_one_ad_manager()
    {
        using var w = AdsWorld.Create();
        w.RunUntil(() => w.Host.Scenes.Current.Name == "game", 600);
        var max = w.Host.Scenes.FindRequired("MaxCode").GetComponent<MaxCode>();

        w.Host.Scenes.LoadScene("launcher");
        w.Frames(2);
        w.RunUntilWall(() => w.Host.Scenes.Current.Name == "game");
        w.Frames(2);

        Assert.Equal("game", w.Host.Scenes.Current.Name);
        Assert.Same(max, w.Host.Scenes.FindRequired("MaxCode").GetComponent<MaxCode>());
        // Looking the object up by name would not reveal a duplicate, so the persistent roots are
        // counted too.
        Assert.Single(w.Host.Scenes.Persistent.Roots, r => r.Name == "MaxCode");
        Assert.Single(w.Host.Scenes.Persistent.Roots, r => r.Name == "AdMobRectangleBannerCode");
        Assert.Single(w.Log, l => l == "###:Max:initSdk");
    }

    [Fact]
    public void A_manager_created_in_the_game_scene_itself_does_not_load_it_again()
    {
        using var w = AdsWorld.Create();
        // This skips the launcher and main scenes, so the manager starts with the game scene
        // already current. A single load entry after 30 frames shows that finishing its start did
        // not load the scene again.
        w.Host.Scenes.LoadImmediately("game");
        w.Frames(30);
        Assert.NotNull(w.Host.Scenes.FindRequired("MaxCode").GetComponent<MaxCode>());
        Assert.Single(w.Log, l => l == "###:Max:initSdk");
        Assert.Single(w.Log, l => l == "scene loaded: game");
    }

    [Fact]
    public void Offline_both_full_screen_formats_retry_every_3_scaled_seconds_and_are_never_ready()
    {
        using var w = AdsWorld.Boot(AdsWorld.Instant with { Offline = true });
        var sdk = w.Ads.Mediation;
        var interstitialLoads = new List<double>();
        var rewardedLoads = new List<double>();
        // Loads begun during boot are taken as the baseline, so only retries are recorded.
        var (i0, r0) = (sdk.InterstitialLoadsStarted, sdk.RewardedLoadsStarted);
        // Nine real seconds are 540 frames. At 1.5/60 scaled seconds per frame that is 13.5 scaled
        // seconds, which leaves room for four or five loads spaced three apart.
        for (var frame = 0; frame < 60 * 9; frame++)
        {
            w.Frames(1);
            if (sdk.InterstitialLoadsStarted != i0)
            {
                interstitialLoads.Add(w.Host.Clock.Time);
                i0 = sdk.InterstitialLoadsStarted;
            }
            if (sdk.RewardedLoadsStarted != r0)
            {
                rewardedLoads.Add(w.Host.Clock.Time);
                r0 = sdk.RewardedLoadsStarted;
            }
            Assert.False(w.Max.checkInterstitial());
            Assert.False(w.Max.checkRewarded());
            Assert.False(w.Controller.guardedCheckRewarded());
        }

        foreach (var loads in new[] { interstitialLoads, rewardedLoads })
        {
            Assert.InRange(loads.Count, 4, 5);
            // 3 scaled seconds after each failure, which arrives a frame after its load.
            Assert.All(loads.Zip(loads.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 3.0, 3.0 + 3 * 1.5 / 60 + 1e-6));
        }
        // A retry must still be pending at the end, otherwise the loop would have stopped after
        // the loads counted above.
        Assert.True(w.Max.IsInvoking(nameof(MaxCode.LoadInterstitial)));

        w.Controller.setupAd();
        w.Banner.show(0);
        w.Seconds(1);
        Assert.Empty(w.Overlay().Elements);
    }
}
