using System.Reflection;
using System.Runtime.InteropServices;
using DuelField.Engine.Hosting.Recording;
using DuelField.Engine.Hosting;
using DuelField.Engine.Input;
using DuelField.Engine.Net;
using DuelField.Engine.Raylib;
using DuelField.Engine.Services.Ads;
using DuelField.Engine.Services.Analytics;
using DuelField.Engine.Services;
using DuelField.Engine.Storage;
using DuelField.Scenes;
using DuelField.Services.StandIns.Ads;
using DuelField.Services.StandIns.Analytics;

namespace DuelField;

/// <summary>
/// Builds the host for a run (store, log, loopback host, scenes, services) and drives it windowed or headless.
/// <para>
/// Services registered on every host: the resolved <see cref="GameOptions"/> (its <c>TuningUrl</c> is the address
/// the game fetches), and — when a route is served locally — the <see cref="LoopbackHttpHost"/>, where more routes can
/// be mapped at any time (see <see cref="MapLoopbackRoutes"/>).
/// </para>
/// </summary>
public static class GameApp
{
    /// <summary>The User-Agent of the game's downloads.</summary>
    public const string UserAgent = "DuelField/1.0";

    /// <summary>Name of the rolling log file in the log folder.</summary>
    public const string LogFileName = "duelfield.log";

    /// <summary>The game's folder under the per-user data and state folders.</summary>
    public static readonly AppFolderNames FolderNames = new(Unix: "duelfield", Other: "DuelField");

    /// <summary>What the rewarded ad unit pays (the game grants its own reward on the event; this is the SDK's label).</summary>
    public static readonly AdReward RewardedAdReward = new("coins", 1);

    /// <summary>Path of the bundled tuning file on the loopback host.</summary>
    public const string TuningPath = "/duelfield/dataA5.json";

    /// <summary>Embedded resource served at <see cref="TuningPath"/>.</summary>
    public const string TuningResource = "assets/duelfield/dataA5.json";

    /// <summary>Path of the tracking endpoint on the loopback host (its handler is mapped by the launch code).</summary>
    public const string TrackingPath = "/apps/tracking/";

    /// <summary>Path on the loopback host that answers 204 with nothing: the start-up's warm-up request (<see cref="WarmUpWeb"/>).</summary>
    public const string WarmUpPath = "/duelfield/warm-up";

    /// <summary>
    /// Creates a host with every scene registered; shared by the program, the tests and the benchmarks. The store lives
    /// in <see cref="GameOptions.DataDir"/>, or in memory when that is null. Shut the host down to stop its loopback host.
    /// </summary>
    public static GameHost CreateHost(GameOptions options, Action<GameHost>? addScenes = null)
    {
        var host = new GameHost(options.Seed);
        host.Log.MinimumLevel = ParseLogLevel(options.LogLevel) ?? LogLevel.Info;
        host.Screen.Set(options.WindowWidth, options.WindowHeight);
        // What the set-up reports (a damaged store moved aside, a malformed key) is kept until the run's sinks are attached.
        var early = new EarlyLog();
        host.Log.AddSink(early.Add);
        host.Prefs = options.DataDir != null ? PreferencesStore.Open(options.DataDir, host.Log) : PreferencesStore.InMemory();
        host.Services.Register(early);
        host.Services.Register(StartEndpoints(host, options));
        host.Services.Register<IUrlOpener>(new DesktopUrlOpener(host.Log));
        SceneCatalog.RegisterAll(host);
        addScenes?.Invoke(host);
        DesktopAdStandIns.Install(host, options.Ads, options.Seed, RewardedAdReward);
        host.Services.Register<IAnalyticsService>(new FileAnalyticsService(log: host.Log));
        RegisterControllerServices(host, options);
        Sound.GameAudio.Install(host, options.Mute, options.AudioLogPath);
        Launch.LaunchSetup.Register(host, new Launch.LaunchSettings { TrackingHost = options.TrackingHost, ConsentRegion = options.ConsentRegion }, options.Url);
        // Until here nothing listens: the set-up's own warnings (a malformed service key) wait for the run's sinks.
        host.Log.RemoveSink(early.Add);
        return host;
    }

    /// <summary>Points the analytics stand-in at its file in <paramref name="stateFolder"/>. Until then events stay in
    /// memory, so hosts built for tests write nothing to disk.</summary>
    public static void OpenAnalytics(GameHost host, string stateFolder)
    {
        if (host.Services.TryGet<IAnalyticsService>() is FileAnalyticsService analytics && analytics.Folder == null)
        {
            analytics.UseFolder(stateFolder);
        }
    }

    /// <summary>The system language (--lang, else the OS locale) and the URL opener the game's links go through.</summary>
    private static void RegisterControllerServices(GameHost host, GameOptions options)
    {
        host.Services.Register<ISystemLanguage>(options.Lang != null ? new SystemLanguage(options.Lang) : SystemLanguage.FromEnvironment());
        if (options.Headless)
        {
            // A run without a display opens no browser: it records what the player would have opened.
            host.Services.Register<IUrlOpener>(new RecordingUrlOpener());
        }
    }

    /// <summary>Whether a route must be served by the embedded host (no outside address was configured for it).</summary>
    public static bool NeedsLoopbackHost(GameOptions options) => options.TuningUrl == null;

    private static GameOptions StartEndpoints(GameHost host, GameOptions options)
    {
        if (!NeedsLoopbackHost(options))
        {
            return options;
        }
        var web = LoopbackHttpHost.Start(host.Log);
        host.AddShutdownHook(web.Dispose);
        host.Services.Register(web);
        MapLoopbackRoutes(host, web);
        return options with { TuningUrl = options.TuningUrl ?? web.UrlFor(TuningPath) };
    }

    /// <summary>The routes the embedded host serves: the bundled tuning file (and, added by the launch code, the tracking endpoint at <see cref="TrackingPath"/>).</summary>
    private static void MapLoopbackRoutes(GameHost host, LoopbackHttpHost web)
    {
        var tuning = ReadResource(TuningResource);
        if (tuning == null)
        {
            host.Log.Warning($"### bundled tuning file '{TuningResource}' is missing: the loopback host answers 404 at {TuningPath}");
            web.Map(TuningPath, _ => LoopbackResponse.NotFound("bundled tuning file missing"));
        }
        else
        {
            web.Map(TuningPath, _ => new LoopbackResponse(200, tuning));
        }
        web.Map(WarmUpPath, _ => new LoopbackResponse(204, []));
    }

    /// <summary>
    /// The launch's first outside request (the tracking answer) would pay for starting the HTTP client and the
    /// embedded host's request path, which took longer than the launch's 0.1 s poll and so cost the title a whole
    /// poll. One request of the same kind to the embedded host, on a worker while the window opens, pays that off the
    /// path to the title and leaves a connection open for the launch's requests. It is ungated (no frame runs yet)
    /// and the game never sees it. Windowed runs only: headless runs race through frames in lock-step anyway.
    /// </summary>
    internal static void WarmUpWeb(GameHost host)
    {
        if (host.Services.TryGet<LoopbackHttpHost>() is not { } web)
        {
            return;
        }
        var url = web.UrlFor(WarmUpPath);
        _ = Task.Run(async () =>
        {
            using var request = WebRequest.Get(url, new WebRequestOptions { Timeout = TimeSpan.FromSeconds(5), MaxBodyBytes = 1024, MaxRedirects = 5, UserAgent = UserAgent });
            await request.Completion.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        });
    }

    /// <summary>Bytes of an embedded resource of the game, or null when the build has none of that name.</summary>
    public static byte[]? ReadResource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name);
        if (stream == null)
        {
            return null;
        }
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The least important lines the terminal shows: warnings and errors, unless the log level asks for
    /// debug (everything) or for fewer.</summary>
    public static LogLevel TerminalLevel(LogLevel logLevel) => logLevel switch
    {
        LogLevel.Debug => LogLevel.Debug,
        > LogLevel.Warning => logLevel,
        _ => LogLevel.Warning,
    };

    public static LogLevel? ParseLogLevel(string text) => text.ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" => LogLevel.Info,
        "warning" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => null,
    };

    /// <summary>Runs the game as the program does; returns the exit code (0 done, 1 failed, 2 unusable input).</summary>
    public static int Run(GameOptions options, TextWriter? stdout = null, TextWriter? stderr = null, Action<GameHost>? addScenes = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        SessionRecording? replay = null;
        if (options.ReplayPath != null)
        {
            try
            {
                replay = SessionRecording.Load(options.ReplayPath);
            }
            catch (RecordingFormatException ex)
            {
                stderr.WriteLine($"duelfield: --replay {options.ReplayPath}: {ex.Message}");
                return 2;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"duelfield: --replay {options.ReplayPath}: {ex.Message}");
                return 2;
            }
            if (!options.SeedGiven)
            {
                options = options with { Seed = replay.Seed };
            }
        }

        UserFolders folders;
        try
        {
            folders = options.DataDir != null ? UserFolders.FromDataDir(options.DataDir) : UserFolders.ForCurrentUser(FolderNames);
            Directory.CreateDirectory(folders.DataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            stderr.WriteLine($"duelfield: cannot use the data folder: {ex.Message}");
            return 2;
        }

        // A window draws every generated texture soon: paint them on workers while the frame goes on. Without one
        // they are never drawn, so never painted.
        Engine.Rendering.Texture.PaintInBackground = !options.Headless;
        var host = CreateHost(options with { DataDir = folders.DataDir }, addScenes);
        if (!options.Headless)
        {
            WarmUpWeb(host);
        }
        if (!host.Scenes.IsRegistered(options.StartScene))
        {
            stderr.WriteLine($"duelfield: --scene: unknown scene '{options.StartScene}'. Scenes: {string.Join(", ", host.Scenes.RegisteredNames.Order(StringComparer.Ordinal))}.");
            host.Shutdown();
            return 2;
        }
        // The terminal keeps to what a player must see; the log file has the diagnostics too.
        StandardOutputSink.Attach(host.Log, stdout, TerminalLevel(host.Log.MinimumLevel));
        var logFile = LogFileSink.Attach(host.Log, folders.LogDir, LogFileName);
        OpenAnalytics(host, folders.LogDir);
        stdout.WriteLine($"DuelField \u2014 saves in {folders.DataDir}, log in {logFile?.FilePath ?? "(no log file)"}");
        host.Services.Get<EarlyLog>().Replay(host.Log);
        host.Log.Info($"duelfield: seed {options.Seed}, saves in '{folders.DataDir}', log in '{logFile?.FilePath ?? "(none)"}'");
        host.Log.Info($"tuning file: {host.Services.Get<GameOptions>().TuningUrl}");
        if (replay != null)
        {
            WarnWhereReplayDiffers(host, options, replay);
        }
        if (options.SnapshotPath != null)
        {
            var path = options.SnapshotPath;
            host.AddAfterShutdownHook(() =>
            {
                SnapshotWriter.Write(path, host);
                host.Log.Info($"snapshot written: {Path.GetFullPath(path)}");
            });
        }
        host.AddShutdownHook(() => host.Log.Info($"shutting down after {host.Clock.FrameCount} frames"));
        host.AddAfterShutdownHook(() => logFile?.Dispose());
        Operator.OperatorHooks.Attach(host, options);

        // Ctrl+C and SIGTERM end the run like closing the window: after the current frame, with the store persisted.
        using var interrupt = OnSignal(PosixSignal.SIGINT, host);
        using var terminate = OnSignal(PosixSignal.SIGTERM, host);

        // A headless run repeats with its seed: a download is revealed at the next frame, however fast the transfer.
        host.Completions.Lockstep = options.Headless;
        try
        {
            host.Scenes.LoadScene(options.StartScene);
            if (options.Headless)
            {
                RunHeadless(host, options, replay);
            }
            else
            {
                RunWindowed(host, options, replay);
            }
        }
        catch (Exception ex)
        {
            host.Log.Error($"the game stopped on an unexpected failure: {ex}");
            host.Shutdown();
            return 1;
        }
        finally
        {
            stdout.Flush();
        }
        return 0;
    }

    private static PosixSignalRegistration? OnSignal(PosixSignal signal, GameHost host)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                host.RequestQuit();
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>What a replay cannot put back itself: it starts from this run's seed, scene and preferences store.</summary>
    private static void WarnWhereReplayDiffers(GameHost host, GameOptions options, SessionRecording replay)
    {
        if (replay.Seed != options.Seed)
        {
            host.Log.Warning($"replay: recorded with seed {replay.Seed}, running with seed {options.Seed}: the session will not repeat exactly");
        }
        if (replay.Scene.Length != 0 && replay.Scene != options.StartScene)
        {
            host.Log.Warning($"replay: recorded from scene \"{replay.Scene}\", running from \"{options.StartScene}\": the session will not repeat exactly");
        }
        if (replay.PreferencesHash != null && replay.PreferencesHash != SessionRecording.HashPreferences(host.Prefs))
        {
            host.Log.Warning("replay: the preferences store differs from the one the session was recorded with: the session will not repeat exactly");
        }
    }

    private static void RunHeadless(GameHost host, GameOptions options, SessionRecording? replay)
    {
        host.Log.Info("audio: headless run: sound is off");
        var frames = options.Frames;
        Func<long, double>? deltaForFrame = null;
        if (replay != null)
        {
            // Before each frame, as the window driver does: the recorded window size and focus, then the recorded delta.
            deltaForFrame = new SessionReplayer(host, replay).BeforeFrame;
            frames = frames > 0 ? Math.Min(frames, replay.Frames.Count) : replay.Frames.Count;
        }
        if (options.RecordPath != null)
        {
            var recorder = SessionRecorder.Create(options.RecordPath, host, host.TouchSource, options.StartScene);
            host.TouchSource = recorder;
            host.AddShutdownHook(recorder.Dispose);
        }
        if (host.TouchSource != null)
        {
            host.TouchSource = host.Services.Get<AdOverlay>().Gate(host.TouchSource);
        }
        HeadlessDriver.Run(host, frames, HeadlessDriver.DefaultFrameSeconds, deltaForFrame);
    }

    /// <summary>The window's sound device, unless muted; with none the game stays on the silent backend.</summary>
    private static void OpenAudio(GameHost host, GameOptions options)
    {
        if (options.Mute)
        {
            host.Log.Info("audio: muted (--mute): sound is off");
            return;
        }
        if (RaylibAudioBackend.TryOpen(host.Log) is { } device)
        {
            host.Services.Get<Engine.Audio.AudioMixer>().UseBackend(device);
            _ = Task.Run(Sound.GameMusic.Prepare);
        }
    }

    private static void RunWindowed(GameHost host, GameOptions options, SessionRecording? replay)
    {
        var maxFrames = options.Frames;
        if (replay != null)
        {
            maxFrames = maxFrames > 0 ? Math.Min(maxFrames, replay.Frames.Count) : replay.Frames.Count;
        }
        var dataDir = host.Services.Get<GameOptions>().DataDir;
        var window = new WindowOptions(options.WindowWidth, options.WindowHeight)
        {
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfterFrames = options.ScreenshotPath != null ? (maxFrames > 0 ? maxFrames : 60) : 0,
            ScreenshotAfterLog = options.ScreenshotAfter,
            MaxFrames = options.ScreenshotPath == null ? maxFrames : 0,
            // Next to the saves, not in the preferences store: the window is this machine's, the progress the player's.
            // A screenshot run shows exactly the size it was given and leaves the player's window alone.
            SettingsPath = dataDir != null && options.ScreenshotPath == null ? Path.Combine(dataDir, WindowSettings.FileName) : null,
            SizeGiven = options.WindowSizeGiven || options.ScreenshotPath != null,
            Icon = WindowIcon.Paint,
            // A replay pauses where the recorded window lost focus, not where this one does.
            FollowFocus = options.ScreenshotPath == null && options.Autoplay == null && replay == null,
        };
        // Touches, outside events and focus changes as recorded; window size and frame times are this window's own.
        var replayer = replay != null ? new SessionReplayer(host, replay) : null;
        if (replayer != null)
        {
            window = window with { BeforeFrame = replayer.FocusAsRecorded };
        }
        var driver = new RaylibWindowDriver(host, window);
        OpenAudio(host, options);
        // The player's own devices: the mouse, with the keyboard and the first gamepad turned into touches in front of it.
        var source = host.TouchSource ?? new ControlTouchSource(driver.MouseSource, new AnyControlSource(new RaylibKeyboard(), new RaylibGamepad()), new Input.GameControlSurface(host), host.Clock);
        if (options.RecordPath != null)
        {
            var recorder = SessionRecorder.Create(options.RecordPath, host, source, options.StartScene);
            host.AddShutdownHook(recorder.Dispose);
            source = recorder;
        }
        // Touches reach the advertisements first; the overlay is drawn over the scene.
        host.TouchSource = host.Services.Get<AdOverlay>().Gate(source);
        driver.Run(() => new RaylibRenderer { Fonts = window.Fonts, Passes = { new ScreenOverlayPass() }, PausedCaption = Presentation.Captions.For(host)["paused"] });
    }
}
