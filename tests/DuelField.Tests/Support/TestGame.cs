using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Input;
using DuelField.Engine.Net;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Engine.Services.Ads;
using DuelField.Engine.Services;
using DuelField.Engine.Timing;
using DuelField.Game;
using DuelField.Input;
using DuelField.Services.StandIns.Ads;
using DuelField.Tuning;

namespace DuelField.Tests.Support;

/// <summary>
/// The game scene in a headless host: built like the program builds it, with the tuning address, language,
/// wall clock and data folder a test chooses. Frames run at 1/60 s; waits for the network are bounded in real time.
/// </summary>
public sealed class TestGame : IDisposable
{
    private readonly List<string> _log = new();
    private readonly string? _ownedDataDir;

    /// <param name="tuning">The document the embedded host serves instead of the bundled file.</param>
    /// <param name="tuningUrl">Another address for the download (the embedded host still runs only when this is null).</param>
    /// <param name="fault">A fault on the embedded host's tuning route.</param>
    public TestGame(
        byte[]? tuning = null,
        string? lang = "en",
        string? dataDir = null,
        Action<GameHost>? beforeLoad = null,
        string scene = "game",
        bool ownDataDir = true,
        string? tuningUrl = null,
        RouteFault? fault = null,
        AdStandInSettings? ads = null)
    {
        if (dataDir == null && ownDataDir)
        {
            dataDir = _ownedDataDir = Path.Combine(Path.GetTempPath(), "duelfield-tests", Guid.NewGuid().ToString("N"));
        }
        DataDir = dataDir;
        // Advertisements never fill unless a test asks for them: the flow then goes on as with none ready.
        Host = GameApp.CreateHost(new GameOptions
        {
            Headless = true,
            Lang = lang,
            DataDir = dataDir,
            TuningUrl = tuningUrl,
            Ads = ads ?? new AdStandInSettings { Offline = true },
        });
        Host.RethrowComponentExceptions = true;
        _log.AddRange(Host.Services.Get<EarlyLog>().Lines.Select(l => l.Text));
        Host.Log.AddSink(line =>
        {
            lock (_log)
            {
                _log.Add(line.Text);
            }
        });
        if (tuning != null)
        {
            Web.Map(GameApp.TuningPath, _ => new LoopbackResponse(200, tuning));
        }
        if (fault != null)
        {
            Web.SetFault(GameApp.TuningPath, fault);
        }
        Host.Services.Register<IWallClock>(new FixedWallClock(new DateTime(2024, 3, 9, 7, 5, 4)));
        Host.Services.Register<IUrlOpener>(Opener);
        Host.Services.Register<DuelField.Engine.Services.Analytics.IAnalyticsService>(Analytics);
        beforeLoad?.Invoke(Host);
        Host.Scenes.LoadImmediately(scene);
    }

    public GameHost Host { get; }

    /// <summary>The embedded host serving the tuning file.</summary>
    public LoopbackHttpHost Web => Host.Services.Get<LoopbackHttpHost>();
    public string? DataDir { get; }
    public RecordingUrlOpener Opener { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();

    public string PrefsPath => Path.Combine(DataDir!, Engine.Storage.PreferencesStore.DefaultFileName);

    public MainProcessCode Controller => Host.Scenes.FindRequired("System/MainProcessCode").GetRequiredComponent<MainProcessCode>();
    public DataCode Data => Host.Scenes.FindRequired("System/DataCode").GetRequiredComponent<DataCode>();
    public ConnectionCode Connection => Host.Scenes.FindRequired("System/ConnectionCode").GetRequiredComponent<ConnectionCode>();
    public InputCode Input => Host.Scenes.FindRequired("System/InputCode").GetRequiredComponent<InputCode>();

    public IReadOnlyList<string> Log
    {
        get
        {
            lock (_log)
            {
                return _log.ToArray();
            }
        }
    }

    public SceneObject Find(string path) => Host.Scenes.FindRequired(path);

    public void Frame() => Host.RunFrame(HeadlessDriver.DefaultFrameSeconds);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 3000, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }
            Frame();
        }
        if (condition())
        {
            return maxFrames;
        }
        throw new Xunit.Sdk.XunitException($"Not reached after {maxFrames} frames: {what ?? "condition"}. State {Controller.state}/{Controller.sub}. Log tail:\n" + string.Join("\n", Log.TakeLast(15)));
    }

    /// <summary>From a fresh scene to the title screen (the bundled tuning file through the embedded host).</summary>
    public TestGame ToTitle()
    {
        RunUntil(() => Controller.state == MainProcessCode.STATE_INTRO, 3000, "the title screen");
        return this;
    }

    /// <summary>A press that the input record reports in the next tick, as a release on a button does.</summary>
    public void Press(int code)
    {
        Input.input_status[0] = code;
    }

    public int CountLog(string line) => Log.Count(l => l == line);

    /// <summary>The scripted finger when another source sits in front of it (the keyboard's); else the host's own.</summary>
    public ScriptedTouchSource? MouseScript { get; set; }

    private ScriptedTouchSource Touches => MouseScript ?? Host.TouchSource as ScriptedTouchSource ?? (ScriptedTouchSource)(Host.TouchSource = new ScriptedTouchSource());

    /// <summary>The active button named <paramref name="name"/> on screen, as the snapshot lists it.</summary>
    public MainProcessCode.ButtonRect Button(string name) =>
        Controller.activeButtons().FirstOrDefault(b => b.name == name)
        ?? throw new Xunit.Sdk.XunitException($"No active button {name} on screen (state {Controller.state}/{Controller.sub}).");

    /// <summary>
    /// A finger pressed and lifted on the button's middle: two frames, as the input component recognises a tap. A
    /// button still moving in with its pop-up is waited for, as a player waits for it to settle.
    /// </summary>
    public void TapButton(string name)
    {
        MainProcessCode.ButtonRect? last = null;
        RunUntil(() =>
        {
            var now = Controller.activeButtons().FirstOrDefault(b => b.name == name);
            var settled = now != null && now == last;
            last = now;
            return settled;
        }, 240, "button " + name + " settled on screen");
        var b = Button(name);
        Touches.Then(TouchPhase.Began, b.center_x, b.center_y).Then(TouchPhase.Ended, b.center_x, b.center_y);
        Frame();
        Frame();
    }

    /// <summary>Screen pixels (origin bottom left) of a point of the interface in UI camera units.</summary>
    public Vector2 ScreenOf(float worldX, float worldY)
    {
        var camera = Find("System/UI Camera").GetRequiredComponent<Camera>();
        var p = camera.WorldToScreenPoint(new Vector3(worldX, worldY, 1000f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A touch down and up on empty space (no button under it).</summary>
    public void TapEmpty()
    {
        Finger(TouchPhase.Began, 0);
        Frame();
        Finger(TouchPhase.Ended, 0);
        Frame();
    }

    /// <summary>The finger in the next frame at UI x <paramref name="worldX"/>, over empty space above the middle of the screen.</summary>
    public void Finger(TouchPhase phase, float worldX)
    {
        var p = ScreenOf(worldX, 0.9f);
        Touches.Then(phase, p.X, p.Y);
    }

    public void Dispose()
    {
        Host.Shutdown();
        if (_ownedDataDir != null)
        {
            try
            {
                Directory.Delete(_ownedDataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    public static byte[] Bundled => GameApp.ReadResource(GameApp.TuningResource)!;

    /// <summary>The bundled tuning file with some keys replaced (a raw JSON value each) or removed (null).</summary>
    public static byte[] Tuning(Dictionary<string, string?> changes)
    {
        var doc = System.Text.Json.Nodes.JsonNode.Parse(Bundled)!.AsObject();
        foreach (var (key, raw) in changes)
        {
            if (raw == null)
            {
                doc.Remove(key);
            }
            else
            {
                doc[key] = System.Text.Json.Nodes.JsonNode.Parse(raw);
            }
        }
        return System.Text.Encoding.UTF8.GetBytes(doc.ToJsonString());
    }

    public static byte[] Raw(string text) => System.Text.Encoding.UTF8.GetBytes(text);
}
