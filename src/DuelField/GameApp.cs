using DuelField.Engine.Hosting;
using DuelField.Engine.Raylib;
using DuelField.Engine.Services;
using DuelField.Engine.Storage;
using DuelField.Scenes;
using DuelField.Tuning;

namespace DuelField;

/// <summary>Builds the host for a run (scenes, services, sinks) and drives it windowed or headless.</summary>
public static class GameApp
{
    /// <summary>Creates a host with every scene registered; shared by the program, the tests and the benchmarks.</summary>
    public static GameHost CreateHost(GameOptions options)
    {
        var host = new GameHost(options.Seed);
        host.Log.MinimumLevel = options.LogLevel.ToLowerInvariant() switch
        {
            "debug" => LogLevel.Debug,
            "warning" => LogLevel.Warning,
            "error" => LogLevel.Error,
            _ => LogLevel.Info,
        };
        host.Screen.Set(options.WindowWidth, options.WindowHeight);
        SceneCatalog.RegisterAll(host);
        RegisterControllerServices(host, options);
        return host;
    }

    /// <summary>The system language, the tuning file's address and the saved-progress file the controller uses.</summary>
    private static void RegisterControllerServices(GameHost host, GameOptions options)
    {
        host.Services.Register<ISystemLanguage>(options.Lang != null ? new SystemLanguage(options.Lang) : SystemLanguage.FromEnvironment());
        var tuning = options.TuningUrl != null ? TuningEndpoint.At(options.TuningUrl) : TuningEndpoint.Embedded();
        host.Services.Register(tuning);
        host.AddShutdownHook(tuning.Dispose);
        if (!host.Services.Has<IUrlOpener>())
        {
            host.Services.Register<IUrlOpener>(options.Headless ? new RecordingUrlOpener() : new UrlOpener());
        }
    }

    /// <summary>Opens the saved-progress store in the data folder (--data-dir, else the per-user folder). Run it after the log
    /// sinks are attached, so a damaged file's report reaches them.</summary>
    public static void OpenPreferences(GameHost host, GameOptions options) =>
        host.Prefs ??= PreferencesStore.Open(options.DataDir ?? UserFolders.ForCurrentUser().DataDir, host.Log);

    public const string PreferencesFileName = PreferencesStore.DefaultFileName;

    public static int Run(GameOptions options)
    {
        var host = CreateHost(options);
        host.Log.AddSink(line => Console.Out.WriteLine($"[{line.RealTime,9:F3}] {line.Text}"));
        OpenPreferences(host, options);
        host.Scenes.LoadScene(options.StartScene);
        if (options.Headless)
        {
            HeadlessDriver.Run(host, options.Frames);
            return 0;
        }
        var driver = new RaylibWindowDriver(host, new WindowOptions(options.WindowWidth, options.WindowHeight)
        {
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfterFrames = options.ScreenshotPath != null ? (options.Frames > 0 ? options.Frames : 60) : 0,
            MaxFrames = options.ScreenshotPath == null ? options.Frames : 0,
        });
        driver.Run();
        return 0;
    }
}
