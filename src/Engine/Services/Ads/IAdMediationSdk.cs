using DuelField.Engine.Rendering;

namespace DuelField.Engine.Services.Ads;

/// <summary>
/// The ad mediation SDK's set-up: initialisation with a key and the consent settings (what the launch flow uses).
/// Events are raised on the main thread, from the frame loop.
/// </summary>
public interface IAdMediationSdk
{
    bool IsInitialized { get; }

    /// <summary>Raised once when initialisation completes and once more for every later <see cref="InitializeSdk"/> call.</summary>
    event Action? Initialized;
    void SetSdkKey(string key);
    void InitializeSdk();
    void SetHasUserConsent(bool consent);
    void SetDoNotSell(bool doNotSell);
    bool HasUserConsent { get; }
    bool DoNotSell { get; }
}

/// <summary>
/// The ad mediation SDK's ad formats as the ad manager uses them: a banner, an MREC, one interstitial and one rewarded
/// ad per ad unit. Events are raised on the main thread, from the frame loop. Calls for an ad unit that was never
/// created, or made before the SDK is initialised, throw <see cref="InvalidOperationException"/> as the platform
/// would; callers guard them.
/// </summary>
public interface IAdMediationAds : IAdMediationSdk
{
    /// <summary>What the SDK reported when it initialised; null before.</summary>
    AdSdkConfiguration? Configuration { get; }

    /// <summary>Creates a banner for <paramref name="adUnitId"/>, hidden until <see cref="ShowBanner"/>; it starts loading at once.</summary>
    void CreateBanner(string adUnitId, AdViewPosition position);

    /// <summary>Colour of the strip around the banner's creative (fully transparent = only the creative shows).</summary>
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    /// <summary>Creates a 300 × 250 MREC, hidden until <see cref="ShowMRec"/>; it starts loading at once.</summary>
    void CreateMRec(string adUnitId, AdViewPosition position);
    void UpdateMRecPosition(string adUnitId, AdViewPosition position);
    void ShowMRec(string adUnitId);
    void HideMRec(string adUnitId);

    /// <summary>Starts loading the next interstitial; ignored while one is loading, loaded or on screen.</summary>
    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);

    /// <summary>Shows the loaded interstitial; with none loaded, <see cref="InterstitialDisplayFailed"/> follows.</summary>
    void ShowInterstitial(string adUnitId);

    event Action<string>? InterstitialLoaded;

    /// <summary>Ad unit and error code (<see cref="AdErrorCodes"/>).</summary>
    event Action<string, int>? InterstitialLoadFailed;
    event Action<string>? InterstitialDisplayed;
    event Action<string, int>? InterstitialDisplayFailed;
    event Action<string>? InterstitialClicked;
    event Action<string, AdInfo>? InterstitialHidden;

    /// <summary>Starts loading the next rewarded ad; ignored while one is loading, loaded or on screen.</summary>
    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);

    /// <summary>Shows the loaded rewarded ad; with none loaded, <see cref="RewardedAdDisplayFailed"/> follows.</summary>
    void ShowRewardedAd(string adUnitId);

    event Action<string>? RewardedAdLoaded;
    event Action<string, int>? RewardedAdLoadFailed;
    event Action<string>? RewardedAdDisplayed;
    event Action<string, int>? RewardedAdDisplayFailed;
    event Action<string>? RewardedAdClicked;
    event Action<string, AdInfo>? RewardedAdHidden;

    /// <summary>The reward was earned. It may arrive before or after <see cref="RewardedAdHidden"/>.</summary>
    event Action<string, AdReward>? RewardedAdReceivedReward;

    /// <summary>Every ad of any format that appeared on screen (attribution services listen to it).</summary>
    event Action<string, AdInfo>? AdRevenuePaid;

    /// <summary>Opens the SDK's mediation debugging screen.</summary>
    void ShowMediationDebugger();
}

/// <summary>The second ad network (medium-rectangle views and ad requests).</summary>
public interface ISecondAdNetwork
{
    bool IsInitialized { get; }

    /// <summary>Starts initialisation; <paramref name="onComplete"/> runs on the main thread when done.</summary>
    void Initialize(Action onComplete);
}

/// <summary>The second ad network's medium-rectangle views, as the rectangle placements use them.</summary>
public interface ISecondAdNetworkViews : ISecondAdNetwork
{
    /// <summary>Creates a 300 × 250 view at <paramref name="position"/>. Like the platform's view it is visible at once
    /// (showing nothing until an advertisement has loaded into it).</summary>
    IMediumRectangleView CreateMediumRectangle(string adUnitId, AdViewPosition position);
}
