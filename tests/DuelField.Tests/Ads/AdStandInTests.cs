using DuelField.Engine.Rendering;
using DuelField.Engine.Services.Ads;
using DuelField.Engine.Services.Analytics;
using DuelField.Services.StandIns.Ads;
using DuelField.Services.StandIns.Analytics;

namespace DuelField.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class AdStandInTests
{
    [Theory]
    [InlineData("fill=1,latency=0.5,offline=0,displayfail=0", true)]
    [InlineData("fill=0.25, latency=2 ,offline=1,displayfail=1,rewardafterclose=1,autoclose=6,initlatency=0", true)]
    [InlineData("", true)]
    [InlineData("fill=2", false)]
    [InlineData("fill=-0.1", false)]
    [InlineData("offline=yes", false)]
    [InlineData("offline=2", false)]
    [InlineData("latency=NaN", false)]
    [InlineData("colour=red", false)]
    [InlineData("fill", false)]
    [InlineData("=1", false)]
    public void The_ads_setting_accepts_known_keys_with_values_in_range_and_names_what_is_wrong(string text, bool ok)
    {
        Assert.Equal(ok, AdStandInSettings.TryParse(text, out var settings, out var error));
        if (ok)
        {
            // Round trip: the text form must parse back to an equal value, and a failed parse
            // yields null, which fails the comparison.
            Assert.Equal(settings, AdStandInSettings.TryParse(settings.ToString(), out var again, out _) ? again : null);
        }
        else
        {
            Assert.NotEmpty(error);
            // A rejected text hands back the shared default instance, not a half-filled one.
            Assert.Same(AdStandInSettings.Default, settings);
        }
    }

    [Fact]
    public void The_settings_text_sets_each_behaviour()
    {
        Assert.True(AdStandInSettings.TryParse("fill=0.25,latency=2,offline=1,displayfail=0.5,rewardafterclose=1,autoclose=6", out var s, out _));
        // Compared by value as a whole, so a setting the text leaves out, here InitLatency, must
        // have kept its default.
        Assert.Equal(new AdStandInSettings { Fill = 0.25, Latency = 2, Offline = true, DisplayFail = 0.5, RewardAfterClose = true, AutoClose = 6 }, s);
    }

    [Fact]
    public void Ads_are_laid_out_at_their_placements_in_phone_units_scaled_to_the_window_and_say_they_are_tests()
    {
        using var w = AdsWorld.Boot();
        w.Max.showBanner();
        w.Max.changeMrecBottom();
        w.Max.showMrec();
        var frame = w.Overlay();
        Assert.Equal(1.5f, frame.Dp);

        var banner = frame.FindHotspot("mediation.banner")!.Box;
        // 320 × 50 units at 1.5 make 480 × 75 pixels, and (540 - 480) / 2 = 30 is the left edge.
        Assert.Equal(new ScreenRect(30, 960 - 75, 480, 75), banner);
        var mrec = frame.FindHotspot("mediation.mrec")!.Box;
        // 300 × 250 units make 450 × 375 pixels, with 45 left over on each side.
        Assert.Equal(new ScreenRect(45, 960 - 375, 450, 375), mrec);
        Assert.Contains(frame.Texts, t => t.Contains("TEST ADVERTISEMENT", StringComparison.Ordinal));
        // The transparent background leaves the strip beside the banner to the game.
        Assert.DoesNotContain(frame.Elements, e => e.Kind == OverlayShape.Fill && e.Box.Width == 540);

        w.Max.changeMrecCenter();
        Assert.Equal(480f, w.Overlay().FindHotspot("mediation.mrec")!.Box.CenterY);
    }

    [Fact]
    public void Touches_off_the_ads_reach_the_game_and_a_banner_click_does_not()
    {
        using var w = AdsWorld.Boot();
        w.Max.showBanner();
        w.Frames(1);
        // Drops the counts of the boot and banner frames, so the list holds exactly the four
        // frames of the two taps.
        w.Gate.TouchCounts.Clear();
        w.Tap(270, 100);
        w.Click("mediation.banner");
        // Each tap takes a press frame and a release frame: the one on the game counts 1 in both,
        // the one on the banner 0.
        Assert.Equal(new[] { 1, 1, 0, 0 }, w.Gate.TouchCounts);
    }

    [Fact]
    public void Clicks_work_without_the_touch_gate_at_the_end_of_the_frame()
    {
        using var w = AdsWorld.Boot(AdsWorld.Instant);
        var scripted = new ScriptedTouches();
        // Replaces the gated source set up by Create, so the overlay no longer filters touches
        // before the game reads them and has to notice the click by itself.
        w.Host.TouchSource = scripted;
        w.RunUntil(() => w.Max.checkInterstitial(), 60);
        w.Max.showInterstitial();
        // Type 0 with sub 0 is the starting point from which closing the ad must move sub to 1.
        w.Controller.interstitial_type = 0;
        w.Controller.sub = 0;
        // The close button is not there from the start; FindHotspot would return null if this wait
        // were too short.
        w.Seconds(2.1);
        var close = w.Overlay().FindHotspot(DesktopAdMediationSdk.CloseButtonName(rewarded: false))!.Box;
        // Overlay boxes count y from the top, touches from the bottom.
        var y = w.Host.Screen.Height - close.CenterY;
        scripted.Enqueue(new DuelField.Engine.Input.Touch(0, DuelField.Engine.Input.TouchPhase.Began, new(close.CenterX, y)));
        scripted.Enqueue(new DuelField.Engine.Input.Touch(0, DuelField.Engine.Input.TouchPhase.Ended, new(close.CenterX, y)));
        // One frame each for press and release, and one more for the controller to react to the
        // closed ad.
        w.Frames(3);
        Assert.False(w.Max.interstitial_playing);
        Assert.Equal(1, w.Controller.sub);
    }

    [Fact]
    public void The_stand_ins_draw_from_their_own_random_source()
    {
        using var a = AdsWorld.Boot(AdsWorld.Instant with { Fill = 0.5 });
        using var b = AdsWorld.Boot(AdsWorld.Instant with { Fill = 1 });
        // Both worlds use the same seed and differ only in the fill chance, so equal states show
        // that ad draws leave the game's generator alone.
        Assert.Equal(a.Host.Rng.StateHash, b.Host.Rng.StateHash);
    }

    [Fact]
    public void The_second_network_completes_every_initialise_call_on_the_main_thread()
    {
        using var w = AdsWorld.Boot(AdsWorld.Instant with { InitLatency = 0.5 });
        var network = w.Ads.SecondNetwork;
        var completed = 0;
        network.Initialize(() => completed++);
        network.Initialize(() => completed++);
        // Both calls are still waiting out the 0.5 second latency; the second must neither be lost
        // nor replace the first.
        Assert.Equal(0, completed);
        w.Seconds(0.6);
        Assert.Equal(2, completed);
        // Even once initialised, the network defers the callback to the next frame and does not
        // run it inside the call.
        network.Initialize(() => completed++);
        Assert.Equal(2, completed);
        w.Frames(1);
        Assert.Equal(3, completed);
    }

    [Fact]
    public void Misusing_the_third_network_plugin_throws_like_the_platform()
    {
        using var host = new DuelField.Engine.Hosting.GameHost();
        var plugin = DesktopAdStandIns.Install(host, AdsWorld.Instant, 1, GameApp.RewardedAdReward).ThirdNetwork;
        // Create needs parameters first. The next three calls fail on an index out of range, an id
        // that is not all digits, and a size other than the rectangle.
        Assert.Throws<InvalidOperationException>(() => plugin.Create(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => plugin.Show(3));
        Assert.Throws<ArgumentException>(() => plugin.SetParameters(0, new RectangleAdParameters("12345a", "RECT", "CENTER", "BOTTOM")));
        Assert.Throws<ArgumentException>(() => plugin.SetParameters(0, new RectangleAdParameters("123456", "BANNER", "CENTER", "BOTTOM")));
        // These parameters are accepted, but Show still throws because Create has not been called.
        plugin.SetParameters(0, new RectangleAdParameters("123456", "RECT", "CENTER", "BOTTOM"));
        Assert.Throws<InvalidOperationException>(() => plugin.Show(0));
    }
}

/// <summary>
/// xUnit builds a new instance for each test, so each gets its own folder and Dispose removes only
/// that one.
/// </summary>
public sealed class AnalyticsFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "duelfield-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test may end without the folder ever having been created.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Each_event_is_one_JSON_line_with_name_parameters_and_time_in_order()
    {
        // 07:08:09.010 at nine hours ahead of UTC is 22:08:09.010 on the previous day, which is
        // the time the lines must carry.
        var time = new DateTimeOffset(2024, 5, 6, 7, 8, 9, 10, TimeSpan.FromHours(9));
        var service = new FileAnalyticsService(Path.Combine(_folder, "state"), now: () => time);
        service.CustomEvent("chara_reward", new Dictionary<string, object> { ["reward"] = 1 });
        service.CustomEvent("chara_open", new Dictionary<string, object> { ["open"] = 5 });

        Assert.Equal(new[]
        {
            "{\"name\":\"chara_reward\",\"parameters\":{\"reward\":1},\"time\":\"2024-05-05T22:08:09.010Z\"}",
            "{\"name\":\"chara_open\",\"parameters\":{\"open\":5},\"time\":\"2024-05-05T22:08:09.010Z\"}",
        }, File.ReadAllLines(service.FilePath!));
    }

    [Fact]
    public void Opted_out_events_are_dropped_and_an_unwritable_folder_is_not_the_callers_problem()
    {
        var service = new FileAnalyticsService(_folder) { Enabled = false };
        service.CustomEvent("level_start", new Dictionary<string, object> { ["level"] = 1 });
        Assert.False(File.Exists(service.FilePath!));

        Directory.CreateDirectory(_folder);
        var blocked = Path.Combine(_folder, "file-not-folder");
        File.WriteAllText(blocked, "");
        // An ordinary file stands where the service needs a directory, so writing must fail; the
        // call still returns normally and counts no event as written.
        var broken = new FileAnalyticsService(blocked);
        broken.CustomEvent("level_start", new Dictionary<string, object> { ["level"] = 1 });
        Assert.Equal(0, broken.EventsWritten);

        // With no folder there is no path, and events are kept only in RecentLines.
        var memoryOnly = new FileAnalyticsService();
        memoryOnly.CustomEvent("level_start", new Dictionary<string, object> { ["level"] = 1 });
        Assert.Null(memoryOnly.FilePath);
        Assert.Contains("\"level\":1", Assert.Single(memoryOnly.RecentLines));
    }
}
