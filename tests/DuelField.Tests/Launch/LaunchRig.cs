using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Net;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Engine.Services;
using DuelField.Engine.Services.Ads;
using DuelField.Engine.Services.Analytics;
using DuelField.Engine.Storage;
using DuelField.Launch;
using DuelField.Scenes;

namespace DuelField.Tests.Launch;

/// <summary>A fresh folder under the system temp folder, removed with its contents on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "duelfield-tests", Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One loopback host for a test class (starting Kestrel costs ~0.2 s).</summary>
public sealed class LoopbackFixture : IDisposable
{
    public LoopbackHttpHost Http { get; } = LoopbackHttpHost.Start();

    public void Dispose() => Http.Dispose();
}

/// <summary>Options of one start of the game in a <see cref="LaunchRig"/>.</summary>
internal sealed record LaunchStart
{
    public bool ConsentRegion { get; init; }
    public string? Url { get; init; }
    public bool Japanese { get; init; }
    public double MediationInitSeconds { get; init; } = 0.1;
    public double SecondNetworkInitSeconds { get; init; } = 0.05;
    public string? TrackingHost { get; init; }
    public (int Width, int Height) Screen { get; init; } = (540, 960);
}

/// <summary>
/// One start of the game up to the scene "main" (kept empty here): the real launcher scene, the real consent
/// step against the loopback host, the preferences file in <paramref name="dataFolder"/>, fakes for the services
/// that belong to the advertising work, and a log to read.
/// </summary>
internal sealed class LaunchRig : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public LaunchRig(LoopbackHttpHost loopback, string dataFolder, LaunchStart? start = null)
    {
        start ??= new LaunchStart();
        Loopback = loopback;
        loopback.ClearFaults();
        Host = new GameHost();
        Host.Log.AddSink(line => { lock (Lines) { Lines.Add(line.Text); } });
        Host.Screen.Set(start.Screen.Width, start.Screen.Height);
        SceneCatalog.RegisterAll(Host);
        Host.Scenes.Register(SceneCatalog.Main, _ => { });
        Host.Services.Register(loopback);
        Mediation = new FakeMediationSdk(Host.MainThread, start.MediationInitSeconds);
        Host.Services.Register<IAdMediationSdk>(Mediation);
        Host.Services.Register<ISecondAdNetwork>(new FakeSecondAdNetwork(Host.MainThread, start.SecondNetworkInitSeconds));
        Host.Services.Register<IAnalyticsService>(Analytics);
        Host.Services.Register<IUrlOpener>(Links);
        Host.Services.Register<ISystemLanguage>(new SystemLanguage(start.Japanese ? "ja" : "en"));
        Host.Prefs = PreferencesStore.Open(dataFolder, Host.Log);
        Host.TouchSource = Touches;
        LaunchSetup.Register(Host, new LaunchSettings { ConsentRegion = start.ConsentRegion, TrackingHost = start.TrackingHost }, start.Url);
        RequestsAtStart = loopback.RequestCount;
        Host.Scenes.LoadScene(SceneCatalog.Launcher);
    }

    public GameHost Host { get; }
    public LoopbackHttpHost Loopback { get; }
    public FakeMediationSdk Mediation { get; }
    public FakeAnalytics Analytics { get; } = new();
    public RecordingUrlOpener Links { get; } = new();
    public ScriptedTouches Touches { get; } = new();
    public List<string> Lines { get; } = new();
    public int RequestsAtStart { get; }

    public int TrackingRequests => Loopback.RequestCount - RequestsAtStart;
    public bool InMain => Host.Scenes.Current.Name == SceneCatalog.Main;
    public double Now => Host.Clock.RealTimeSinceStartup;

    public string[] Snapshot()
    {
        lock (Lines)
        {
            return Lines.ToArray();
        }
    }

    /// <summary>The adapters' words, in the order they were logged.</summary>
    public string[] Words() => Snapshot()
        .Where(l => l.StartsWith("#QXL : ", StringComparison.Ordinal))
        .Select(l => l["#QXL : ".Length..])
        .Where(w => !w.Contains(' ') && (w.EndsWith("OptIn", StringComparison.Ordinal) || w.EndsWith("OptOut", StringComparison.Ordinal)))
        .ToArray();

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="seconds"/> more engine seconds have passed.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 20)
    {
        var limit = Now + seconds;
        while (!done())
        {
            if (Now >= limit)
            {
                return false;
            }
            Host.RunFrame(Frame);
        }
        return true;
    }

    public void Run(double seconds) => RunUntil(() => false, seconds);

    /// <summary>Runs until the launch reached "main" and the services' late callbacks (the social SDK's) have come in.</summary>
    public void Launch()
    {
        Assert.True(RunUntil(() => InMain), "the launch did not reach \"main\":\n" + string.Join("\n", Snapshot()));
        Run(0.5);
    }

    public DefaultDialog? Dialog => Host.Scenes.Current.Find(ConsentDialogTemplate.TemplateName)?.GetComponent<DefaultDialog>();

    /// <summary>Taps the centre of the object at <paramref name="path"/> (under the dialog) through the UI camera.</summary>
    public void TapDialog(string path)
    {
        var target = Host.Scenes.Current.Find(ConsentDialogTemplate.TemplateName + "/" + path) ?? throw new InvalidOperationException(path);
        var camera = Host.Scenes.Current.Find("System/UI Camera")!.GetComponent<Camera>()!;
        var p = camera.WorldToScreenPoint(target.Transform.Position);
        Touches.Tap(new Vector2(p.X, p.Y));
        RunUntil(() => Touches.Idle, 1);
    }

    public int Approved => Host.Prefs!.HasKey(PrivacyTrackingConsentPrefs.TrackingApprovedKey) ? Host.Prefs.GetInt(PrivacyTrackingConsentPrefs.TrackingApprovedKey) : -1;
    public int Shown => Host.Prefs!.HasKey(PrivacyTrackingConsentPrefs.ConsentDialogShownKey) ? Host.Prefs.GetInt(PrivacyTrackingConsentPrefs.ConsentDialogShownKey) : -1;

    public void Dispose() => Host.Shutdown();
}
