using DuelField.Engine.Hosting;
using DuelField.Engine.Services.Attribution;

namespace DuelField.Launch;

/// <summary>The attribution service: its instance for <see cref="ApiKey"/> opts in or out, then connects.</summary>
public sealed class TenjinPrivacyTrackingTool(GameHost host) : PrivacyTrackingToolBase(host)
{
    /// <summary>32 upper-case letters and digits; a setting of the build (<see cref="ServiceKeys"/>).</summary>
    public static string ApiKey => ServiceKeys.AttributionApiKey;

    public override void OptIn()
    {
        LogWord("TenjinOptIn");
        Service<IAttributionService>()?.GetInstance(ApiKey).OptIn();
    }

    public override void OptOut()
    {
        LogWord("TenjinOptOut");
        Service<IAttributionService>()?.GetInstance(ApiKey).OptOut();
    }

    public override Task Init(bool isOptIn)
    {
        Opt(isOptIn);
        RegisterAppForAdNetworkAttribution();
        Connect();
        return Task.CompletedTask;
    }

    // Ad network attribution registration exists only on platforms with a tracking-permission prompt.
    private static void RegisterAppForAdNetworkAttribution()
    {
    }

    private void Connect()
    {
        var instance = Service<IAttributionService>()?.GetInstance(ApiKey);
        if (instance == null)
        {
            return;
        }
        instance.SetAppStoreType(AppStoreType.googleplay);
        instance.Connect();
        instance.SubscribeAdMediationImpressions();
    }
}
