namespace DuelField.Engine.Services.Ads;

/// <summary>
/// The ad mediation SDK as the game uses it: initialisation with a key, consent settings, a banner, an MREC,
/// one interstitial and one rewarded ad. Events are raised on the main thread.
/// </summary>
public interface IAdMediationSdk
{
    bool IsInitialized { get; }
    event Action? Initialized;
    void SetSdkKey(string key);
    void InitializeSdk();
    void SetHasUserConsent(bool consent);
    void SetDoNotSell(bool doNotSell);
    bool HasUserConsent { get; }
    bool DoNotSell { get; }
}

/// <summary>The second ad network (medium-rectangle views and ad requests).</summary>
public interface ISecondAdNetwork
{
    bool IsInitialized { get; }

    /// <summary>Starts initialisation; <paramref name="onComplete"/> runs on the main thread when done.</summary>
    void Initialize(Action onComplete);
}
