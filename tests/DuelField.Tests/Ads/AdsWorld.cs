using System.Numerics;
using DuelField.Ads;
using DuelField.Engine.Hosting;
using DuelField.Engine.Input;
using DuelField.Engine.Scenes;
using DuelField.Engine.Services.Ads;
using DuelField.Engine.Services.Analytics;
using DuelField.Game;
using DuelField.Input;
using DuelField.Services.StandIns.Ads;
using DuelField.Services.StandIns.Analytics;
using DuelField.Tuning;

namespace DuelField.Tests.Ads;

/// <summary>Ad tests share MainProcessCode's two static rectangle fields, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdsCollection
{
    public const string Name = "ads";
}

/// <summary>A touch source the test scripts: one queued touch per frame.</summary>
internal sealed class ScriptedTouches : ITouchSource
{
    private readonly Queue<Touch?> _frames = new();

    public void Enqueue(Touch? touch) => _frames.Enqueue(touch);

    public void Fill(TouchScreen screen, long frame, int screenWidth, int screenHeight)
    {
        if (_frames.TryDequeue(out var t) && t is { } touch)
        {
            screen.Add(touch);
        }
    }
}

/// <summary>Runs the advertising gate at the controller's place in the late tick; the flow's step runs when it lets the tick through.</summary>
internal sealed class GateDriver : Component
{
    public MainProcessCode? Controller;
    public Action? Step { get; set; }
    public int Stops;
    public int Passes;
    public bool LastStopped;
    public List<int> TouchCounts { get; } = new();

    protected override void LateUpdate()
    {
        TouchCounts.Add(Host.Touch.TouchCount);
        LastStopped = Controller!.runAdvertisingGate();
        if (LastStopped)
        {
            Stops++;
            return;
        }
        Passes++;
        Step?.Invoke();
    }
}

/// <summary>
/// The real game booted through "main" to the title screen, with the stand-ins. Boot freezes the controller's own flow
/// there (its component is disabled) and runs only its advertising gate at the late tick, so a test sees what the
/// gate and the advertising steps do; the controller's other operations are the real ones. Frames are 1/60 real
/// seconds; the game's time scale is 1.5.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public static readonly AdStandInSettings Instant = new() { Latency = 0, InitLatency = 0 };

    private AdsWorld(GameHost host, string folder)
    {
        Host = host;
        Folder = folder;
    }

    public GameHost Host { get; }
    public string Folder { get; }
    public ScriptedTouches Touches { get; } = new();
    public List<string> Log { get; } = new();
    public DesktopAdStandIns Ads => Host.Services.Get<DesktopAdStandIns>();
    public MaxCode Max { get; private set; } = null!;
    public AdMobRectangleBannerCode Banner { get; private set; } = null!;
    public MainProcessCode Controller { get; private set; } = null!;
    public DataCode Data => Controller.dataCode!;
    public GateDriver Gate { get; private set; } = null!;
    public SceneObject Trap => Controller.objectTrap!;

    /// <summary>The close button held in the input record (as a release on it reports), or not.</summary>
    public bool ClosePressed
    {
        get => Controller.inputCode!.input_status[0] == InputCode.INPUT_BUTTON_CLOSE;
        set => Controller.inputCode!.input_status[0] = value ? InputCode.INPUT_BUTTON_CLOSE : InputCode.INPUT_NULL;
    }

    public string AnalyticsPath => Path.Combine(Folder, "logs", FileAnalyticsService.FileName);

    public string[] AnalyticsLines => File.Exists(AnalyticsPath) ? File.ReadAllLines(AnalyticsPath) : Array.Empty<string>();

    /// <summary>Creates the host and stands in "main" with the ad manager started (nothing run yet).</summary>
    public static AdsWorld Create(AdStandInSettings? settings = null, IAdMediationAds? sdk = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "duelfield-ads-" + Guid.NewGuid().ToString("N"));
        var options = new GameOptions { Ads = settings ?? Instant, DataDir = folder, Seed = 7, Headless = true, Lang = "en" };
        var host = GameApp.CreateHost(options);
        host.RethrowComponentExceptions = true;
        GameApp.OpenAnalytics(host, UserFolders.FromDataDir(folder).LogDir);
        if (sdk != null)
        {
            host.Services.Register<IAdMediationAds>(sdk);
        }
        var world = new AdsWorld(host, folder);
        host.Log.AddSink(line => world.Log.Add(line.Text));
        host.TouchSource = host.Services.Get<AdOverlay>().Gate(world.Touches);
        MainProcessCode.rectangle_state = 0;
        MainProcessCode.rectangle_count = 0;
        host.Scenes.LoadScene("main");
        return world;
    }

    /// <summary>Boots to the title screen, freezes the flow there and sets the tuning the test names.</summary>
    public static AdsWorld Boot(AdStandInSettings? settings = null, Action<DataCode>? tuning = null, bool japanese = false)
    {
        var world = Create(settings);
        world.RunUntilWall(world.AtTitle);
        world.Frames(1);
        world.Freeze(tuning, japanese);
        return world;
    }

    public void Freeze(Action<DataCode>? tuning, bool japanese = false)
    {
        Controller = Host.Scenes.FindRequired("System/MainProcessCode").GetComponent<MainProcessCode>()!;
        Controller.Enabled = false;
        Controller.japanese = japanese;
        Max = Controller.maxCode!;
        Banner = Controller.adMobRectangleBannerCode!;
        var data = Controller.dataCode!;
        data.ADMOB_RECTANGLE = 0;
        data.TRAP_COUNT = 0;
        data.TRAP_TIMING = 0;
        data.IGNORE_INTERSTITIAL_TIME = 0;
        data.NORMAL_RECTANGLE_PERCENT = "";
        data.TRAP_RECTANGLE_PERCENT = "";
        tuning?.Invoke(data);
        Controller.interstitial_timer = 0;
        Gate = Host.Scenes.Current.CreateObject("GateDriver").AddComponent(new GateDriver { Controller = Controller });
    }

    /// <summary>The game's controller has reached the title screen.</summary>
    public bool AtTitle() => Host.Scenes.Find("System/MainProcessCode")?.GetComponent<MainProcessCode>() is { state: MainProcessCode.STATE_INTRO };

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Host.RunFrame(Frame);
        }
    }

    public void Seconds(double realSeconds) => Frames((int)Math.Round(realSeconds / Frame));

    public void RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            Host.RunFrame(Frame);
        }
        Assert.True(condition(), $"condition not met within {maxFrames} frames");
    }

    /// <summary>Runs frames until the condition holds, for at most 20 wall-clock seconds (the tuning download is real HTTP).</summary>
    public void RunUntilWall(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "not reached in 20 s. Log tail:\n" + string.Join("\n", Log.TakeLast(15)));
            Host.RunFrame(Frame);
        }
    }

    public AdOverlayFrame Overlay() => Ads.Overlay.Compose(Host.Screen.Width, Host.Screen.Height);

    /// <summary>Presses and releases the finger on the named hotspot's centre (two frames).</summary>
    public void Click(string hotspot)
    {
        var spot = Overlay().FindHotspot(hotspot) ?? throw new Xunit.Sdk.XunitException($"no hotspot '{hotspot}' on screen: {string.Join(", ", Overlay().Hotspots.Select(h => h.Name))}");
        Tap(spot.Box.CenterX, spot.Box.CenterY);
    }

    /// <summary>A tap at overlay pixels (origin top left).</summary>
    public void Tap(float x, float y, float releaseX = float.NaN, float releaseY = float.NaN)
    {
        var h = Host.Screen.Height;
        Touches.Enqueue(new Touch(0, TouchPhase.Began, new Vector2(x, h - y)));
        var rx = float.IsNaN(releaseX) ? x : releaseX;
        var ry = float.IsNaN(releaseY) ? y : releaseY;
        Touches.Enqueue(new Touch(0, TouchPhase.Ended, new Vector2(rx, h - ry)));
        Frames(2);
    }

    public void Dispose()
    {
        Host.Shutdown();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
