using System.Diagnostics;
using System.Globalization;
using DuelField.Engine.Hosting;
using DuelField.Engine.Raylib;
using DuelField.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace DuelField.Bench;

/// <summary>
/// Frame times of real bout frames in a window (run under Xvfb):
/// <c>dotnet run -c Release --project bench/DuelField.Bench -- bout [--frames N] [--window WxH] [--seed S]</c>.
/// The autoplay player takes the game from the launcher into a bout; then, counting only frames of a bout, it times
/// the game's frames uncapped (split into the game's logic and physics, and drawing with presenting), the same frames
/// alternated with a raw raylib replay of every drawing call one of them issued (the engine's overhead, over the
/// whole frame and over its drawing alone), and the game capped at 60 fps (the interval between frames). One table.
/// Exit code 1 when steady bout frames allocate.
/// </summary>
public static class BoutFrameReport
{
    public static int Run(string[] args)
    {
        var frames = 1200;
        int width = 540, height = 960;
        ulong seed = 1;
        for (var i = 0; i < args.Length - 1; i++)
        {
            switch (args[i])
            {
                case "--frames":
                    frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--seed":
                    seed = ulong.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--window" when DuelField.Program.TryParseSize(args[i + 1], out var w, out var h):
                    (width, height) = (w, h);
                    break;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("bout: needs a display; run under Xvfb (DISPLAY=:N).");
            return 2;
        }

        using var game = BoutWindow.Open(width, height, seed, () => new RaylibRenderer { Passes = { new ScreenOverlayPass() } });
        if (!game.RunIntoBout(settle: 120, limit: 20000))
        {
            Console.Error.WriteLine("bout: the autoplay player never reached a bout");
            return 1;
        }
        var watch = new Stopwatch();
        var timed = new TimedRenderer(game.Renderer);
        game.Host.Renderer = timed;

        // Uncapped game frames, and what they allocate; the part of each that was not drawing is the game's logic.
        var uncapped = new List<double>(frames);
        var logic = new List<double>(frames);
        var drawing = new List<double>(frames);
        var allocated = 0L;
        while (uncapped.Count < frames)
        {
            if (!game.InBout)
            {
                game.Frame();
                continue;
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            game.Frame();
            var ms = watch.Elapsed.TotalMilliseconds;
            var got = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += got;
            uncapped.Add(ms);
            drawing.Add(timed.LastMilliseconds);
            logic.Add(ms - timed.LastMilliseconds);
        }

        // Game frame and raw replay of a recorded bout frame, alternated, so both see the same machine load.
        var recording = new DrawRecording();
        game.RunIntoBout(settle: 1, limit: 20000);
        game.Renderer.Recording = recording;
        game.Frame();
        game.Renderer.Recording = null;
        var paired = new List<double>(frames);
        var replay = new List<double>(frames);
        var ratios = new List<double>(frames);
        var drawRatios = new List<double>(frames);
        while (paired.Count < frames)
        {
            if (!game.InBout)
            {
                game.Frame();
                continue;
            }
            watch.Restart();
            game.Frame();
            var g = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            recording.Replay();
            var r = watch.Elapsed.TotalMilliseconds;
            paired.Add(g);
            replay.Add(r);
            ratios.Add(g / r);
            drawRatios.Add(timed.LastMilliseconds / r);
        }

        // Capped at 60: the interval from one frame's start to the next, as a player sees it.
        RL.SetTargetFPS(60);
        var capped = new List<double>(frames);
        var total = Stopwatch.StartNew();
        var last = 0.0;
        var cappedTime = 0.0;
        while (capped.Count < frames)
        {
            var inBout = game.InBout;
            game.Frame();
            var now = total.Elapsed.TotalMilliseconds;
            if (inBout)
            {
                capped.Add(now - last);
                cappedTime += now - last;
            }
            last = now;
        }
        RL.SetTargetFPS(0);

        var stats = game.Renderer.LastFrame;
        Console.WriteLine($"bout frames at {width}x{height}, {frames} frames per row, seed {seed}; one frame draws {stats.Meshes} meshes, {stats.Sprites} sprites, {stats.Texts} texts; the replay issues {recording.CallCount} raylib calls, {recording.MeshCount} mesh batches in {recording.CameraCount} cameras");
        Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine("| row | min | p50 | p90 | p99 | max |");
        Console.WriteLine("|---|---|---|---|---|---|");
        Row("game frame, uncapped (ms)", uncapped);
        Row("  of it game logic and physics (ms)", logic);
        Row("  of it drawing and presenting (ms)", drawing);
        Row("game frame, alternated (ms)", paired);
        Row("raw replay, alternated (ms)", replay);
        Row("engine overhead (game frame / replay)", ratios, "F3");
        Row("renderer overhead (drawing / replay)", drawRatios, "F3");
        Row("capped at 60: frame interval (ms)", capped);
        Console.WriteLine($"capped at 60: {capped.Count / (cappedTime / 1000.0):F2} fps over {capped.Count} bout frames");
        Console.WriteLine($"bout frames allocated {allocated} bytes over {frames} frames ({allocated / (double)frames:F1} B/frame)");
        return allocated == 0 ? 0 : 1;
    }

    /// <summary>The game's renderer, timed: what a frame spends drawing and presenting.</summary>
    private sealed class TimedRenderer(IRenderer inner) : IRenderer
    {
        private readonly Stopwatch _watch = new();

        public double LastMilliseconds { get; private set; }

        public void Render(GameHost host)
        {
            _watch.Restart();
            inner.Render(host);
            LastMilliseconds = _watch.Elapsed.TotalMilliseconds;
        }
    }

    private static void Row(string name, List<double> values, string format = "F2")
    {
        var s = values.ToArray();
        Array.Sort(s);
        string P(double q) => s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)].ToString(format, CultureInfo.InvariantCulture);
        Console.WriteLine($"| {name} | {s[0].ToString(format, CultureInfo.InvariantCulture)} | {P(0.5)} | {P(0.9)} | {P(0.99)} | {s[^1].ToString(format, CultureInfo.InvariantCulture)} |");
    }
}
