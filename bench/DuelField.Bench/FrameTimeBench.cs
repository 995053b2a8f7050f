using System.Diagnostics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Raylib;
using DuelField.Scenes;
using DuelField.Tools.Demos;
using RL = Raylib_cs.Raylib;

namespace DuelField.Bench;

/// <summary>
/// Frame time of the demo scene against a bare Raylib loop that only clears the screen, in one window and one
/// process: <c>dotnet run -c Release --project bench/DuelField.Bench -- frametime [--frames N] [--window WxH] [--msaa]</c>
/// under a display (Xvfb). Also counts the managed bytes allocated by steady-state frames (it should be none).
/// Exit code 1 when steady-state frames allocate.
/// </summary>
public static class FrameTimeBench
{
    public static int Run(string[] args)
    {
        var frames = 600;
        int width = 540, height = 960;
        // --msaa: the window asks for 4x multisampling, as the game's window does where the driver offers it.
        var msaa = args.Contains("--msaa");
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames")
            {
                frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--window" && DuelField.Program.TryParseSize(args[i + 1], out var w, out var h))
            {
                (width, height) = (w, h);
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("frametime: needs a display; run under Xvfb (DISPLAY=:N).");
            return 2;
        }

        var options = new GameOptions { WindowWidth = width, WindowHeight = height, StartScene = RenderDemoScene.Name };
        var host = GameApp.CreateHost(options, DemoScenes.Register);
        var log = new List<string>();
        host.Log.AddSink(l => log.Add(l.Text));
        RaylibWindowDriver.OpenWindow(host.Log, width, height, "DuelField bench", msaa);
        try
        {
            RL.SetTargetFPS(0);
            var bare = Measure(frames, () =>
            {
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(30, 40, 60, 255));
                RL.EndDrawing();
            });

            using var renderer = new RaylibRenderer();
            host.Renderer = renderer;
            host.IsHeadless = false;
            host.Screen.Set(RL.GetRenderWidth(), RL.GetRenderHeight());
            host.Scenes.LoadScene(RenderDemoScene.Name);
            // Warm up: scene load, font atlases, the video clip's frames, and the JIT up to its optimised tier
            // (which also removes short-lived delegates that unoptimised code would allocate).
            for (var i = 0; i < 400; i++)
            {
                host.RunFrame(1.0 / 60.0);
            }
            var gen0 = GC.CollectionCount(0);
            var demo = Measure(frames, () => host.RunFrame(1.0 / 60.0));
            var allocated = demo.Allocated;
            var collections = GC.CollectionCount(0) - gen0;
            var stats = renderer.LastFrame;
            Console.WriteLine($"frame time at {width}x{height}, {frames} frames each (renderer: {RL.GetRenderWidth()}x{RL.GetRenderHeight()}, MSAA 4x {(msaa ? "asked" : "off")})");
            Console.WriteLine($"  bare raylib clear loop : median {bare.Median:F3} ms, p95 {bare.P95:F3} ms");
            Console.WriteLine($"  render-demo scene      : median {demo.Median:F3} ms, p95 {demo.P95:F3} ms");
            Console.WriteLine($"  ratio (demo / bare)    : {demo.Median / bare.Median:F2}");
            Console.WriteLine($"  last frame drew        : {stats.Cameras} cameras, {stats.Meshes} meshes, {stats.Sprites} sprites, {stats.Texts} texts, {stats.Particles} particles");
            Console.WriteLine($"  steady-state managed allocation: {allocated} bytes over {frames} frames ({allocated / (double)frames:F1} bytes/frame), {collections} gen-0 collections");
            host.Shutdown();
            return allocated == 0 ? 0 : 1;
        }
        finally
        {
            RaylibWindowDriver.CloseWindow();
        }
    }

    private readonly record struct Timing(double Median, double P95, long Allocated);

    private static Timing Measure(int frames, Action frame)
    {
        var times = new double[frames];
        var watch = new Stopwatch();
        for (var i = 0; i < 30; i++)
        {
            frame();
        }
        // Only the frames themselves are counted: the buffers above are allocated before.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            frame();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return new Timing(times[frames / 2], times[(int)(frames * 0.95)], allocated);
    }
}
