using DuelField.Engine.Hosting;
using DuelField.Engine.Services.Ads;

namespace DuelField.Launch;

/// <summary>The ad mediation SDK: do-not-sell and has-user-consent, applied once the SDK has initialised.</summary>
public sealed class MaxPrivacyTrackingTool(GameHost host) : PrivacyTrackingToolBase(host)
{
    /// <summary>86 characters of letters, digits and "-"; a setting of the build (<see cref="ServiceKeys"/>).</summary>
    public static string SdkKey => ServiceKeys.MediationSdkKey;

    public override void OptIn()
    {
        LogWord("MaxOptIn");
        var sdk = Service<IAdMediationSdk>();
        if (sdk != null)
        {
            sdk.SetDoNotSell(false);
            sdk.SetHasUserConsent(true);
        }
    }

    public override void OptOut()
    {
        LogWord("MaxOptOut");
        var sdk = Service<IAdMediationSdk>();
        if (sdk != null)
        {
            sdk.SetDoNotSell(true);
            sdk.SetHasUserConsent(false);
        }
    }

    public override async Task Init(bool isOptIn)
    {
        var sdk = Service<IAdMediationSdk>();
        if (sdk == null)
        {
            Opt(isOptIn);
            return;
        }
        if (sdk.IsInitialized)
        {
            Opt(isOptIn);
            return;
        }
        var initialized = false;
        // The handler leaves after its first run, so a later initialisation (the manager's own) does not
        // re-apply the launch-time choice over a change made in the game. It stays past a time-out, so a slow
        // SDK still gets the choice when it does initialise.
        Action? handler = null;
        handler = () =>
        {
            sdk.Initialized -= handler;
            initialized = true;
            Opt(isOptIn);
        };
        sdk.SetSdkKey(SdkKey);
        sdk.Initialized += handler;
        sdk.InitializeSdk();
        await LaunchWaits.PollUntil(Host, () => initialized, "the ad mediation SDK's initialisation");
    }
}
