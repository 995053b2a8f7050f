using BenchmarkDotNet.Attributes;
using DuelField.Engine.Hosting;
using DuelField.Engine.Storage;

namespace DuelField.Bench;

/// <summary>
/// The launch, headless, from the scene "launcher": to the scene "main" (URL parameters, the tracking request to the
/// embedded loopback host, the six adapters, the load of "main"), and on to the title screen (the tuning download
/// from the same host). The host (and its loopback server) is made before each run, as the program makes it before
/// the first frame.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
[MedianColumn, MinColumn, MaxColumn]
public class LaunchBenchmarks
{
    private GameHost? _host;
    private string? _data;

    [IterationSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "duelfield-bench", Guid.NewGuid().ToString("N"));
        _host = GameApp.CreateHost(new GameOptions { Headless = true });
        _host.Prefs = PreferencesStore.Open(_data);
        _host.Scenes.LoadScene("launcher");
    }

    [Benchmark]
    public long LauncherToMain()
    {
        var host = _host!;
        long frames = 0;
        while (host.Scenes.Current.Name != "main" && frames < 100_000)
        {
            host.RunFrame(HeadlessDriver.DefaultFrameSeconds);
            frames++;
        }
        return frames;
    }

    [Benchmark]
    public long LauncherToTitle()
    {
        var host = _host!;
        long frames = 0;
        while (!AtTitle(host) && frames < 100_000)
        {
            host.RunFrame(HeadlessDriver.DefaultFrameSeconds);
            frames++;
        }
        return frames;
    }

    private static bool AtTitle(GameHost host) =>
        host.Scenes.Current.Name == "game"
        && host.Scenes.Find("System/MainProcessCode")?.GetComponent<Game.MainProcessCode>() is { state: Game.MainProcessCode.STATE_INTRO };

    [IterationCleanup]
    public void Cleanup()
    {
        _host?.Shutdown();
        try
        {
            Directory.Delete(_data!, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
