using DuelField.Engine.Hosting;
using DuelField.Engine.Services.Ads;
using DuelField.Engine.Services.Analytics;
using DuelField.Engine.Services.Attribution;
using DuelField.Engine.Services.GameAnalytics;
using DuelField.Engine.Services.Social;
using DuelField.Engine.Storage;
using DuelField.Launch;
using DuelField.Services.StandIns.Attribution;
using DuelField.Services.StandIns.GameAnalytics;
using DuelField.Services.StandIns.Social;

namespace DuelField.Tests.Launch;

/// <summary>The six adapters over their services: what each one sets, in which order, and when its Init completes.</summary>
public sealed class AdapterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the host, log lines and services
    /// start fresh every time.
    /// </summary>
    private readonly GameHost _host = new();
    private readonly List<string> _lines = new();
    private readonly TempFolder _data = new();
    private readonly SocialSdkStandIn _social;
    private readonly GameAnalyticsStandIn _gameAnalytics;
    private readonly AttributionStandIn _attribution;
    private readonly FakeAnalytics _analytics = new();

    public AdapterTests()
    {
        _host.Log.AddSink(l => _lines.Add(l.Text));
        _host.Prefs = PreferencesStore.Open(_data.Path, _host.Log);
        // The binding is static and outlives the test instance, so a test that uses another host
        // has to bind its own store before it runs an adapter.
        PrivacyTrackingConsentPrefs.Bind(_host.Prefs);
        // The quarter second of start-up leaves a span in which an adapter can be run before the
        // SDK is ready.
        _social = new SocialSdkStandIn(_host.MainThread, _host.Log, initSeconds: 0.25);
        _gameAnalytics = new GameAnalyticsStandIn(_host.Log);
        _attribution = new AttributionStandIn(_host.Log);
        _host.Services.Register<ISocialSdk>(_social);
        _host.Services.Register<IGameAnalyticsSdk>(_gameAnalytics);
        _host.Services.Register<IAttributionService>(_attribution);
        _host.Services.Register<IAnalyticsService>(_analytics);
    }

    public void Dispose()
    {
        // The host goes first because its preferences store was opened in the folder that is
        // deleted next.
        _host.Shutdown();
        _data.Dispose();
    }

    /// <summary>Starts <paramref name="init"/> on the main thread in one frame, as the consent step does.</summary>
    private Task Begin(Func<Task> init)
    {
        // Stays null until the posted callback runs inside RunFrame, which is why the frame must
        // run before the return. A task that is complete on return finished within that single
        // frame.
        Task? task = null;
        _host.MainThread.Post(_ => task = init(), null);
        _host.RunFrame(LaunchRig.Frame);
        return task!;
    }

    private void RunUntil(Func<bool> done, double seconds)
    {
        // Running out of time is not reported: the loop simply ends, so callers must assert the
        // condition they waited for.
        var limit = _host.Clock.RealTimeSinceStartup + seconds;
        while (!done() && _host.Clock.RealTimeSinceStartup < limit)
        {
            _host.RunFrame(LaunchRig.Frame);
        }
    }

    /// <summary>
    /// Keeps only lines with the seven-character prefix and cuts it off, so "#QXL : MaxOptOut"
    /// gives "MaxOptOut". The list is rebuilt on each read and holds all such lines since the test
    /// began.
    /// </summary>
    private string[] Words => _lines.Where(l => l.StartsWith("#QXL : ", StringComparison.Ordinal)).Select(l => l[7..]).ToArray();

    [Fact]
    public void Mediation_opt_out_before_initialisation_is_applied_in_the_initialised_handler()
    {
        var sdk = new FakeMediationSdk(_host.MainThread, initSeconds: 0.3);
        _host.Services.Register<IAdMediationSdk>(sdk);
        var init = Begin(() => new MaxPrivacyTrackingTool(_host).Init(false));

        // After the first frame only the key and the start request have gone out. The choice is
        // held back until the SDK reports that it is up.
        Assert.Equal(["key", "init"], sdk.Calls);
        Assert.Equal(MaxPrivacyTrackingTool.SdkKey, sdk.Key);
        Assert.True(ServiceKeys.IsMediationSdkKey(sdk.Key!));
        Assert.False(init.IsCompleted);

        RunUntil(() => sdk.IsInitialized, 1);
        Assert.Equal(["key", "init", "initialized", "doNotSell=True", "consent=False"], sdk.Calls);
        Assert.Equal(["MaxOptOut"], Words);
        var initialisedAt = _host.Clock.RealTimeSinceStartup;
        RunUntil(() => init.IsCompleted, 1);
        Assert.True(init.IsCompletedSuccessfully);
        // The adapter notices the initialisation by polling, so its task may end up to one poll
        // interval later; 0.02 s is allowed on top for frame steps.
        Assert.InRange(_host.Clock.RealTimeSinceStartup - initialisedAt, 0, LaunchWaits.PollSec + 0.02);
        // The handler has to remove itself after use, or a later initialisation event would apply
        // the launch-time choice again.
        Assert.Equal(0, sdk.Subscribers);
    }

    [Fact]
    public void Mediation_already_initialised_gets_the_choice_at_once()
    {
        var sdk = new FakeMediationSdk(_host.MainThread, initSeconds: 0);
        _host.Services.Register<IAdMediationSdk>(sdk);
        sdk.InitializeSdk();
        RunUntil(() => sdk.IsInitialized, 1);
        // Forgets the calls made by the test's own start-up, so the list below shows only what the
        // adapter does: no key and no second initialisation.
        sdk.Calls.Clear();

        var init = Begin(() => new MaxPrivacyTrackingTool(_host).Init(true));
        Assert.True(init.IsCompletedSuccessfully);
        Assert.Equal(["doNotSell=False", "consent=True"], sdk.Calls);
    }

    [Fact]
    public void A_mediation_sdk_that_never_initialises_holds_the_launch_ten_seconds_and_still_gets_the_choice_later()
    {
        // A negative time makes the fake never initialise by itself; CompleteNow does it by hand
        // later in the test.
        var sdk = new FakeMediationSdk(_host.MainThread, initSeconds: -1);
        _host.Services.Register<IAdMediationSdk>(sdk);
        var began = _host.Clock.RealTimeSinceStartup;
        var init = Begin(() => new MaxPrivacyTrackingTool(_host).Init(false));
        RunUntil(() => init.IsCompleted, 15);

        Assert.True(init.IsCompletedSuccessfully);
        // The wait has to last the full ten seconds and end soon after; the upper bound leaves 0.2
        // s for polling and frame steps.
        Assert.InRange(_host.Clock.RealTimeSinceStartup - began, 10, 10.2);
        Assert.Contains(_lines, l => l == "#QXL : the ad mediation SDK's initialisation did not report within 10 s; the launch goes on without waiting for it");
        Assert.DoesNotContain(Words, w => w.StartsWith("Max", StringComparison.Ordinal));

        // When it does come up, the launch-time choice still reaches it, once.
        Assert.Equal(1, sdk.Subscribers);
        sdk.CompleteNow();
        Assert.True(sdk.DoNotSell);
        Assert.Equal(0, sdk.Subscribers);
    }

    [Fact]
    public void Social_init_before_the_sdk_is_up_completes_at_once_and_opts_in_when_it_is()
    {
        var init = Begin(() => new FacebookPrivacyTrackingTool(_host).Init(true));
        // Unlike the mediation adapter, this one does not hold the launch: the task is done while
        // the SDK is still starting, and nothing has been logged or activated yet.
        Assert.True(init.IsCompletedSuccessfully);
        Assert.Empty(Words);
        Assert.Equal(0, _social.Activations);

        RunUntil(() => _social.IsInitialized, 1);
        // One more frame lets work queued by the initialisation run before its effects are
        // checked.
        _host.RunFrame(LaunchRig.Frame);
        Assert.Equal(["FacebookOptIn"], Words);
        Assert.True(_social.AutoLogAppEventsEnabled);
        Assert.Empty(_social.DataProcessingOptions);
        Assert.Equal(1, _social.Activations);

        // A new adapter object works just as well, since the choice is kept in the SDK and not in
        // the adapter.
        new FacebookPrivacyTrackingTool(_host).OptOut();
        Assert.False(_social.AutoLogAppEventsEnabled);
        Assert.Equal(["LDU"], _social.DataProcessingOptions);
        Assert.Equal((0, 0), (_social.DataProcessingCountry, _social.DataProcessingState));
    }

    [Fact]
    public void Second_network_choice_is_the_restricted_processing_entry_left_for_the_next_write()
    {
        var network = new FakeSecondAdNetwork(_host.MainThread, initSeconds: 0.2);
        _host.Services.Register<ISecondAdNetwork>(network);
        var writes = _host.Prefs!.WriteCount;
        new AdMobPrivacyTrackingTool(_host).OptOut();
        Assert.Equal(1, _host.Prefs.GetInt("gad_rdp"));
        // Opting out changes the entry in memory only. The unchanged write count and the pending
        // flag show that saving is left to the next write of the store.
        Assert.Equal(writes, _host.Prefs.WriteCount);
        Assert.True(_host.Prefs.HasPendingChanges);

        var init = Begin(() => new AdMobPrivacyTrackingTool(_host).Init(true));
        // Opting in removes the entry instead of setting it to 0, and does so before the network
        // has finished initialising.
        Assert.False(_host.Prefs.HasKey("gad_rdp"));
        Assert.False(init.IsCompleted);
        RunUntil(() => init.IsCompleted, 1);
        Assert.True(network.IsInitialized);
        Assert.Equal(["AdMobOptOut", "AdMobOptIn"], Words);
    }

    [Fact]
    public void Attribution_game_analytics_and_engine_analytics_take_the_choice_then_start()
    {
        Assert.True(Begin(() => new TenjinPrivacyTrackingTool(_host).Init(false)).IsCompletedSuccessfully);
        Assert.True(Begin(() => new GameAnalyticsPrivacyTrackingTool(_host).Init(false)).IsCompletedSuccessfully);
        Assert.True(Begin(() => new EngineAnalyticsPrivacyTrackingTool(_host).Init(false)).IsCompletedSuccessfully);

        // Asking again with the same key returns the instance that the adapter configured, so its
        // settings can be read here.
        var instance = _attribution.GetInstance(TenjinPrivacyTrackingTool.ApiKey);
        Assert.False(instance.OptedIn);
        Assert.True(instance.Connected);
        Assert.Equal(AppStoreType.googleplay, instance.StoreType);
        Assert.False(_gameAnalytics.EventSubmissionEnabled);
        Assert.True(_gameAnalytics.IsInitialized);
        // The third value runs opposite to the others: limiting tracking is on when analytics is
        // off. The opt-in check further down expects all four reversed.
        Assert.Equal((false, false, true, false), (_analytics.Enabled, _analytics.DeviceStatsEnabled, _analytics.LimitUserTracking, _analytics.InitializeOnStartup));
        Assert.Equal(["TenjinOptOut", "GameAnalyticsOptOut", "EngineAnalyticsOptOut"], Words);
        // The submission switch was off before the service started.
        Assert.True(_lines.IndexOf("[game analytics] event submission off") < _lines.IndexOf("[game analytics] initialised (submission off)"));

        new EngineAnalyticsPrivacyTrackingTool(_host).OptIn();
        new GameAnalyticsPrivacyTrackingTool(_host).OptIn();
        Assert.Equal((true, true, false, true), (_analytics.Enabled, _analytics.DeviceStatsEnabled, _analytics.LimitUserTracking, _analytics.InitializeOnStartup));
        Assert.True(_gameAnalytics.EventSubmissionEnabled);
        // Skips the three opt-out words logged earlier. The remaining words are compared letter by
        // letter, spelling included.
        Assert.Equal(["EngineAnalyticsOptIn", "GameAnalyticeOptIn"], Words[3..]);
        // The attribution key must not appear in any log line, whichever adapter or service wrote
        // it.
        Assert.DoesNotContain(_lines, l => l.Contains(TenjinPrivacyTrackingTool.ApiKey, StringComparison.Ordinal));
    }

    [Fact]
    public void An_adapter_without_its_service_logs_its_word_and_completes()
    {
        // A separate host with no services registered, and its own list of lines, so the fixture's
        // services cannot answer for the missing ones.
        var host = new GameHost();
        var lines = new List<string>();
        host.Log.AddSink(l => lines.Add(l.Text));
        var tools = new IPrivacyTrackingTool[]
        {
            new AdMobPrivacyTrackingTool(host), new FacebookPrivacyTrackingTool(host), new GameAnalyticsPrivacyTrackingTool(host),
            new TenjinPrivacyTrackingTool(host), new MaxPrivacyTrackingTool(host), new EngineAnalyticsPrivacyTrackingTool(host),
        };
        PrivacyTrackingConsentPrefs.Bind(PreferencesStore.InMemory());
        foreach (var tool in tools)
        {
            // Init is called directly and no frame is run, so each task must already be complete
            // when it is returned.
            Assert.True(tool.Init(true).IsCompletedSuccessfully);
        }
        // Each of the six adapters must log its opt-in word and a skip notice, even though there
        // is no service to receive the choice.
        Assert.Equal(6, lines.Count(l => l.EndsWith("OptIn", StringComparison.Ordinal)));
        Assert.Equal(6, lines.Count(l => l.Contains("is registered; that service is skipped", StringComparison.Ordinal)));
    }
}
