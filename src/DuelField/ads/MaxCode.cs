/*
 * Puts the ad mediation SDK behind plain methods and flags that the controller can poll. Start
 * registers for the SDK's ready event, and that event creates the banner and the MREC and starts
 * loading the two full-screen ads. From then on a show call raises a playing flag, and the SDK's
 * callbacks lower it, set the dismissed flag where one is due and request the next ad. The
 * controller's gate stops its tick while a playing flag is up and clears a dismissed flag when it
 * acts on it. Start has to run before any method that reaches the SDK.
 */
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Engine.Services.Ads;

namespace DuelField.Ads;

/// <summary>
/// The game's entry point to the ad mediation SDK, on "MaxCode" of the scene "main" (it survives the load of
/// "game"). It initialises the SDK, creates the ad units once the SDK reports itself ready and only then loads
/// "game"; it keeps one interstitial and one rewarded ad loading, and turns the SDK's events into four flags that
/// the controller polls in its late frame tick.
/// </summary>
public sealed class MaxCode : Component
{
    public const string ANDROID_BANNER_ADUNIT_ID = "d0e1f2a3b4c50001";
    public const string ANDROID_MREC_ADUNIT_ID = "d0e1f2a3b4c50002";
    public const string ANDROID_INTERSTITIAL_ADUNIT_ID = "d0e1f2a3b4c50003";
    public const string ANDROID_REWARDED_ADUNIT_ID = "d0e1f2a3b4c50004";
    public const string IOS_BANNER_ADUNIT_ID = "d0e1f2a3b4c50011";
    public const string IOS_MREC_ADUNIT_ID = "d0e1f2a3b4c50012";
    public const string IOS_INTERSTITIAL_ADUNIT_ID = "d0e1f2a3b4c50013";
    public const string IOS_REWARDED_ADUNIT_ID = "d0e1f2a3b4c50014";

    public const string GameScene = "game";

    /// <summary>
    /// The callbacks and showFullScreen write these flags, and runAdvertisingGate reads them. For
    /// each ad kind it tests playing before dismissed, so a finish step waits until the ad has left
    /// the screen.
    /// </summary>
    public bool rewarded_dismissed;
    public bool rewarded_playing;
    public bool interstitial_dismissed;
    public bool interstitial_playing;

    public string bannerAdUnitId = "";
    public string mrecAdUnitId = "";
    public string interstitialAdUnitId = "";
    public string rewardedAdUnitId = "";

    private IAdMediationAds? _sdk;
    /// <summary>
    /// Kept in fields because an event only lets go of the same delegate it was given; writing the
    /// lambda again in OnDestroy would make a different one and remove nothing.
    /// </summary>
    private Action? _firstInitialized;
    private Action? _secondInitialized;
    /// <summary>
    /// Tell whether the callbacks are attached, so a repeated Initialize call does not attach them
    /// twice and OnDestroy knows what to detach.
    /// </summary>
    private bool _interstitialHandlers;
    private bool _rewardedHandlers;

    /// <summary>
    /// Throws until Start has set _sdk. The controller's guarded calls catch this: a show or hide
    /// is then only logged, and a readiness check counts as not ready.
    /// </summary>
    private IAdMediationAds Sdk => _sdk ?? throw new InvalidOperationException("MaxCode has not started: the ad mediation SDK is not set up yet.");

    /// <summary>
    /// Has to happen before "game" replaces the scene, since this object holds the SDK callbacks
    /// and the flags that the controller polls there.
    /// </summary>
    protected override void Awake() => Host.Scenes.MarkPersistent(SceneObject);

    protected override void Start()
    {
        rewarded_dismissed = false;
        rewarded_playing = false;
        interstitial_dismissed = false;
        interstitial_playing = false;
        // The desktop build uses the Android set.
        bannerAdUnitId = ANDROID_BANNER_ADUNIT_ID;
        mrecAdUnitId = ANDROID_MREC_ADUNIT_ID;
        interstitialAdUnitId = ANDROID_INTERSTITIAL_ADUNIT_ID;
        rewardedAdUnitId = ANDROID_REWARDED_ADUNIT_ID;

        _sdk = Host.Services.Get<IAdMediationAds>();
        _firstInitialized = () => SdkInitializedEvent(_sdk.Configuration);
        _sdk.Initialized += _firstInitialized;
        _sdk.SetSdkKey(AdBuildSettings.MAX_SDK_KEY);
        _sdk.InitializeSdk();
        _secondInitialized = () =>
        {
            // Once: a later initialise call (by anyone) must not create the ad units twice or reload the game.
            _sdk.Initialized -= _secondInitialized;
            // The ad units come first, so that the banner already exists when the controller of
            // the newly loaded "game" asks to show it in setupAd.
            initSdk();
            // A "game" started on its own (development runs, tests) brings its own manager: no second load then.
            if (Host.Scenes.Current.Name != GameScene)
            {
                Host.Scenes.LoadScene(GameScene);
            }
        };
        _sdk.Initialized += _secondInitialized;
    }

    protected override void OnDestroy()
    {
        // Start never got as far as the SDK, so nothing was attached.
        if (_sdk == null)
        {
            return;
        }
        // These need no flag: removing a null or already removed handler from an ordinary event
        // does nothing, which covers the second one having detached itself.
        _sdk.Initialized -= _firstInitialized;
        _sdk.Initialized -= _secondInitialized;
        if (_interstitialHandlers)
        {
            _sdk.InterstitialLoaded -= OnInterstitialLoadedEvent;
            _sdk.InterstitialLoadFailed -= OnInterstitialFailedEvent;
            _sdk.InterstitialDisplayFailed -= InterstitialFailedToDisplayEvent;
            _sdk.InterstitialHidden -= OnInterstitialHiddenEvent;
        }
        if (_rewardedHandlers)
        {
            _sdk.RewardedAdLoaded -= OnRewardedAdLoadedEvent;
            _sdk.RewardedAdLoadFailed -= OnRewardedAdFailedEvent;
            _sdk.RewardedAdDisplayFailed -= OnRewardedAdFailedToDisplayEvent;
            _sdk.RewardedAdDisplayed -= OnRewardedAdDisplayedEvent;
            _sdk.RewardedAdClicked -= OnRewardedAdClickedEvent;
            _sdk.RewardedAdHidden -= OnRewardedAdHiddenEvent;
            _sdk.RewardedAdReceivedReward -= OnRewardedAdReceivedRewardEvent;
        }
    }

    public void SdkInitializedEvent(AdSdkConfiguration? sdkConfiguration)
    {
        Log("###:Max:SdkInitializedEvent");
    }

    public void initSdk()
    {
        Log("###:Max:initSdk");
        InitializeBannerAds();
        InitializeMRecAds();
        InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    public void InitializeBannerAds()
    {
        Log("###:Max:InitializeBannerAds");
        Sdk.CreateBanner(bannerAdUnitId, AdViewPosition.BottomCenter);
        // Zero alpha keeps the area behind the banner transparent.
        Sdk.SetBannerBackgroundColor(bannerAdUnitId, new Color(0, 0, 0, 0));
    }

    public void InitializeMRecAds()
    {
        Log("###:Max:InitializeMRecAds");
        // One MREC serves both the trap and the result screen. The starting position matters
        // little, because the controller calls changeMrecCenter or changeMrecBottom before each
        // showMrec.
        Sdk.CreateMRec(mrecAdUnitId, AdViewPosition.Centered);
    }

    public void InitializeInterstitialAds()
    {
        Log("###:Max:InitializeInterstitialAds");
        if (!_interstitialHandlers)
        {
            Sdk.InterstitialLoaded += OnInterstitialLoadedEvent;
            Sdk.InterstitialLoadFailed += OnInterstitialFailedEvent;
            Sdk.InterstitialDisplayFailed += InterstitialFailedToDisplayEvent;
            Sdk.InterstitialHidden += OnInterstitialHiddenEvent;
            _interstitialHandlers = true;
        }
        // Runs on each call, even when the callbacks were attached earlier. After this first
        // request the callbacks keep the cycle going: failed loads retry later, and a closed or
        // undisplayable ad is replaced at once.
        LoadInterstitial();
    }

    public void InitializeRewardedAds()
    {
        if (!_rewardedHandlers)
        {
            Sdk.RewardedAdLoaded += OnRewardedAdLoadedEvent;
            Sdk.RewardedAdLoadFailed += OnRewardedAdFailedEvent;
            Sdk.RewardedAdDisplayFailed += OnRewardedAdFailedToDisplayEvent;
            Sdk.RewardedAdDisplayed += OnRewardedAdDisplayedEvent;
            Sdk.RewardedAdClicked += OnRewardedAdClickedEvent;
            Sdk.RewardedAdHidden += OnRewardedAdHiddenEvent;
            Sdk.RewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
            _rewardedHandlers = true;
        }
        LoadRewardedAd();
    }

    public void showBanner()
    {
        Log("###:Max:showBanner");
        Sdk.ShowBanner(bannerAdUnitId);
    }

    public void hideBanner()
    {
        Log("###:Max:hideBanner");
        Sdk.HideBanner(bannerAdUnitId);
    }

    public void changeMrecCenter()
    {
        Log("###:Max:changeMrecCenter");
        Sdk.UpdateMRecPosition(mrecAdUnitId, AdViewPosition.Centered);
    }

    public void changeMrecBottom()
    {
        Log("###:Max:changeMrecBottom");
        Sdk.UpdateMRecPosition(mrecAdUnitId, AdViewPosition.BottomCenter);
    }

    public void showMrec()
    {
        Log("###:Max:showMrec");
        Sdk.ShowMRec(mrecAdUnitId);
    }

    public void hideMrec()
    {
        Log("###:Max:hideMrec");
        Sdk.HideMRec(mrecAdUnitId);
    }

    /// <summary>
    /// Also the target of the delayed retry in OnInterstitialFailedEvent, which hands it to Invoke
    /// by name without arguments, so it must stay free of parameters.
    /// </summary>
    public void LoadInterstitial() => Sdk.LoadInterstitial(interstitialAdUnitId);

    public bool checkInterstitial() => Sdk.IsInterstitialReady(interstitialAdUnitId);

    /// <summary>
    /// The flags go in by reference, so the shared helper changes this ad kind's own fields and
    /// leaves the other kind's untouched.
    /// </summary>
    public void showInterstitial() =>
        showFullScreen("###:Max:showInterstitial", interstitialAdUnitId, ref interstitial_dismissed, ref interstitial_playing, Sdk.IsInterstitialReady, Sdk.ShowInterstitial);

    public void LoadRewardedAd() => Sdk.LoadRewardedAd(rewardedAdUnitId);

    public bool checkRewarded()
    {
        Log("###:Max:checkRewarded");
        return Sdk.IsRewardedAdReady(rewardedAdUnitId);
    }

    public void showRewarded() =>
        showFullScreen("###:Max:reward_show", rewardedAdUnitId, ref rewarded_dismissed, ref rewarded_playing, Sdk.IsRewardedAdReady, Sdk.ShowRewardedAd);

    /// <summary>Shows a loaded full-screen ad with its flags raised; nothing happens when none is ready.</summary>
    private void showFullScreen(string logLine, string adUnitId, ref bool dismissed, ref bool playing, Func<string, bool> isReady, Action<string> show)
    {
        Log(logLine);
        // With no ad ready, both flags keep their values, so the gate does not start waiting for
        // an ad that never opened.
        if (!isReady(adUnitId))
        {
            return;
        }
        // Both flags are set before the call because the SDK may raise its callbacks from inside
        // show; setting them afterwards would overwrite what the callback wrote. Clearing
        // dismissed also drops a leftover from an earlier ad, which would otherwise trigger a
        // finish step for this one.
        dismissed = false;
        playing = true;
        try
        {
            show(adUnitId);
        }
        catch
        {
            // Nothing is on screen: a stuck playing flag would stop the game's tick for good.
            playing = false;
            // Rethrown so that the caller learns of the failure; guardedMax logs it.
            throw;
        }
    }

    public void showDebugger() => Sdk.ShowMediationDebugger();

    public void setInterStitialDismissed(bool value) => interstitial_dismissed = value;
    public bool checkInterStitialDismissed() => interstitial_dismissed;
    public void setInterStitialPlaying(bool value) => interstitial_playing = value;
    public bool checkInterStitialPlaying() => interstitial_playing;
    public void setRewardedDismissed(bool value) => rewarded_dismissed = value;
    public bool checkRewardedDismissed() => rewarded_dismissed;
    public void setRewardedPlaying(bool value) => rewarded_playing = value;
    public bool checkRewardedPlaying() => rewarded_playing;

    public void OnInterstitialLoadedEvent(string adUnitId)
    {
    }

    /// <summary>
    /// Waits a delay of 3 before asking again, so a network that keeps failing is not asked in a
    /// tight loop. Each further failure schedules the next try, without a limit.
    /// </summary>
    public void OnInterstitialFailedEvent(string adUnitId, int errorCode) => Invoke(nameof(LoadInterstitial), 3);

    public void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        interstitial_playing = false;
        LoadInterstitial();
    }

    public void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        Log("###:Max:OnInterstitialHiddenEvent");
        // The next gate pass sees playing down and dismissed up, clears dismissed, restarts the
        // interstitial timer and calls the finish step.
        interstitial_dismissed = true;
        interstitial_playing = false;
        LoadInterstitial();
    }

    public void OnRewardedAdLoadedEvent(string adUnitId)
    {
    }

    public void OnRewardedAdFailedEvent(string adUnitId, int errorCode) => Invoke(nameof(LoadRewardedAd), 3);

    public void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        rewarded_playing = false;
        LoadRewardedAd();
    }

    public void OnRewardedAdDisplayedEvent(string adUnitId)
    {
    }

    public void OnRewardedAdClickedEvent(string adUnitId)
    {
    }

    public void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        Log("###:Max:OnRewardedAdHiddenEvent");
        // Closing the ad does not earn the reward: dismissed is left alone here, so an ad closed
        // without a reward event leads to no ads_rewardFinish.
        rewarded_playing = false;
        LoadRewardedAd();
    }

    public void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
    {
        Log("###:Max:OnRewardedAdReceivedRewardEvent");
        // Playing stays as it is, so the two events may come in either order. If the reward
        // arrives while the ad is open, the gate still stops at playing and pays out only after
        // the hidden event; if it arrives later, the next pass pays out.
        rewarded_dismissed = true;
    }
}
