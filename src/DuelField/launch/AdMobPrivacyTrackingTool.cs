using DuelField.Engine.Hosting;
using DuelField.Engine.Services.Ads;

namespace DuelField.Launch;

/// <summary>The second ad network: the choice is its restricted-data-processing entry "gad_rdp" in the preferences store.</summary>
public sealed class AdMobPrivacyTrackingTool(GameHost host) : PrivacyTrackingToolBase(host)
{
    /// <summary>Read by the ad network's library from the store; 1 = restricted processing.</summary>
    public const string RestrictedDataProcessingKey = "gad_rdp";

    public override void OptIn()
    {
        LogWord("AdMobOptIn");
        PrivacyTrackingConsentPrefs.Store.DeleteKey(RestrictedDataProcessingKey);
    }

    // Not written to disk here: the entry goes out with the store's next write by anyone.
    public override void OptOut()
    {
        LogWord("AdMobOptOut");
        PrivacyTrackingConsentPrefs.Store.SetInt(RestrictedDataProcessingKey, 1);
    }

    public override async Task Init(bool isOptIn)
    {
        Opt(isOptIn);
        var network = Service<ISecondAdNetwork>();
        if (network == null)
        {
            return;
        }
        var initialized = false;
        network.Initialize(() => initialized = true);
        await LaunchWaits.PollUntil(Host, () => initialized, "the second ad network's initialisation");
    }
}
