using DuelField.Engine.Hosting;
using DuelField.Engine.Services;
using DuelField.Engine.Services.Attribution;
using DuelField.Engine.Services.GameAnalytics;
using DuelField.Engine.Services.Social;

namespace DuelField.Launch;

/// <summary>What the program registers for the launch: settings, the launch URL, the platform pieces and the stand-ins this subsystem owns.</summary>
public static class LaunchSetup
{
    public static void Register(GameHost host, LaunchSettings settings, string? launchUrl)
    {
        host.Services.Register(settings);
        var url = new LaunchUrl();
        if (!url.Open(launchUrl, out var error))
        {
            host.Log.Error($"#QXL : launch URL refused: {error}");
        }
        host.Services.Register<ILaunchUrlSource>(url);
        host.Services.Register(url);

        if (!host.Services.Has<ISocialSdk>())
        {
            host.Services.Register<ISocialSdk>(new SocialSdkStandIn(host.MainThread, host.Log));
        }
        if (!host.Services.Has<IGameAnalyticsSdk>())
        {
            host.Services.Register<IGameAnalyticsSdk>(new GameAnalyticsStandIn(host.Log));
        }
        if (!host.Services.Has<IAttributionService>())
        {
            host.Services.Register<IAttributionService>(new AttributionStandIn(host.Log));
        }
        ServiceKeys.Check(host.Log);
        PrivacyTrackingConsentPrefs.Bind(LaunchPlatform.Of(host).Prefs);
    }
}
