using DuelField.Engine.Hosting;
using DuelField.Engine.Net;
using DuelField.Engine.Services.Attribution;
using DuelField.Engine.Services.GameAnalytics;
using DuelField.Engine.Services.Social;
using DuelField.Engine.Services;
using DuelField.Services.StandIns.Attribution;
using DuelField.Services.StandIns.GameAnalytics;
using DuelField.Services.StandIns.Social;

namespace DuelField.Launch;

/// <summary>What the program registers for the launch: settings, the launch URL, the platform pieces and the stand-ins this subsystem owns.</summary>
public static class LaunchSetup
{
    /// <summary>
    /// Registers the launch's pieces: settings, the launch URL, the stand-ins this subsystem owns.
    /// </summary>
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
        if (host.Prefs != null)
        {
            PrivacyTrackingConsentPrefs.Bind(host.Prefs);
        }
        // And again on the thread that runs the frames, at every scene load, to whatever store the program has set by then.
        host.Scenes.SceneLoaded += _ => PrivacyTrackingConsentPrefs.Bind(LaunchPlatform.StoreOf(host));
    }

    /// <summary>
    /// The developer info the launcher uses, with the endpoint's host resolved: the setting, else the asset's, else
    /// the embedded loopback host (started on first need, shared with whoever else serves from it), where the
    /// tracking route is mapped. Null (logged) when the asset is unusable.
    /// </summary>
    public static PrivacyTrackingDeveloperInfo? DeveloperInfoFor(GameHost host)
    {
        var settings = host.Services.TryGet<LaunchSettings>() ?? new LaunchSettings();
        PrivacyTrackingDeveloperInfo info;
        try
        {
            info = settings.DeveloperInfo ?? PrivacyTrackingDeveloperInfo.LoadBundled();
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException or System.Text.Json.JsonException)
        {
            host.Log.Error($"#QXL : developer info unusable ({ex.Message}); the launch will use the default choice");
            return null;
        }
        var domain = !string.IsNullOrEmpty(settings.TrackingHost) ? settings.TrackingHost : info.Domain;
        if (string.IsNullOrEmpty(domain))
        {
            var loopback = EmbeddedHost(host);
            TrackingEndpoint.Map(loopback, settings.ConsentRegion);
            domain = $"127.0.0.1:{loopback.Port}";
        }
        return info.WithDomain(domain);
    }

    /// <summary>The host's embedded loopback HTTP host, shared with whoever else serves from it; stopped at shutdown.</summary>
    public static LoopbackHttpHost EmbeddedHost(GameHost host)
    {
        var loopback = host.Services.TryGet<LoopbackHttpHost>();
        if (loopback == null)
        {
            loopback = LoopbackHttpHost.Start(host.Log);
            host.Services.Register(loopback);
            host.AddShutdownHook(loopback.Dispose);
        }
        return loopback;
    }
}
