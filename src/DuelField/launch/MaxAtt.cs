using DuelField.Engine.Hosting;
using DuelField.Engine.Services.Ads;

namespace DuelField.Launch;

/// <summary>Leaves the permission prompt to the ad mediation SDK: initialises it and completes once it has.</summary>
public sealed class MaxAtt(GameHost host) : IAtt
{
    /// <summary>The same key as <see cref="MaxPrivacyTrackingTool.SdkKey"/>.</summary>
    public static string SdkKey => ServiceKeys.MediationSdkKey;

    public async Task<bool> ShowAtt()
    {
        var sdk = host.Services.TryGet<IAdMediationSdk>();
        if (sdk == null)
        {
            host.Log.Warning("#QXL : MaxAtt: no ad mediation SDK is registered; no prompt");
            return false;
        }
        var initialized = false;
        Action? handler = null;
        handler = () =>
        {
            sdk.Initialized -= handler;
            initialized = true;
        };
        sdk.SetSdkKey(SdkKey);
        sdk.Initialized += handler;
        sdk.InitializeSdk();
        await LaunchWaits.PollUntil(host, () => initialized, "the ad mediation SDK's initialisation (permission prompt)");
        return false;
    }
}
