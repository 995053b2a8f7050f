using DuelField.Engine.Hosting;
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
        Launch.LaunchSetup.Register(host, new Launch.LaunchSettings { TrackingHost = options.TrackingHost, ConsentRegion = options.ConsentRegion }, options.Url);
        return host;
    }

    public static int Run(GameOptions options)
    {
        var host = CreateHost(options);
        host.Log.AddSink(line => Console.Out.WriteLine($"[{line.RealTime,9:F3}] {line.Text}"));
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
