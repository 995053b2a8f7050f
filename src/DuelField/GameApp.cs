using DuelField.Engine.Hosting;
using DuelField.Engine.Services.Ads;
using DuelField.Engine.Services.Analytics;
using DuelField.Engine.Raylib;
using DuelField.Scenes;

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
        DesktopAdStandIns.Install(host, options.Ads, options.Seed);
        host.Services.Register<IAnalyticsService>(new FileAnalyticsService(log: host.Log));
        return host;
    }

    public static int Run(GameOptions options)
    {
        var host = CreateHost(options);
        host.Log.AddSink(line => Console.Out.WriteLine($"[{line.RealTime,9:F3}] {line.Text}"));
        OpenAnalytics(host, options);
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
        // Touches reach the advertisements first; the overlay is drawn over the scene.
        host.TouchSource = host.Services.Get<AdOverlay>().Gate(host.TouchSource ?? driver.MouseSource);
        driver.Run(() => new AdOverlayRenderer());
        return 0;
    }

    /// <summary>Points the analytics stand-in at its file in the state folder (--data-dir: its "logs" folder, else the
    /// per-user state folder). Until then events stay in memory, so hosts built for tests write nothing to disk.</summary>
    public static void OpenAnalytics(GameHost host, GameOptions options)
    {
        if (host.Services.TryGet<IAnalyticsService>() is FileAnalyticsService analytics && analytics.Folder == null)
        {
            analytics.UseFolder((options.DataDir != null ? UserFolders.FromDataDir(options.DataDir) : UserFolders.ForCurrentUser()).LogDir);
        }
    }
}
