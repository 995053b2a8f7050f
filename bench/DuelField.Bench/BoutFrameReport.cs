using System.Diagnostics;
using System.Globalization;
using DuelField.Engine.Hosting;
using DuelField.Engine.Raylib;
using DuelField.Engine.Rendering;

namespace DuelField.Bench;

/// <summary>
/// Frame times of real bout frames in a window (run under Xvfb):
/// <c>dotnet run -c Release --project bench/DuelField.Bench -- bout [--frames N] [--window WxH] [--seed S]</c>.
/// The autoplay player takes the game from the launcher into a bout; then, counting only frames of a bout, it times
/// the game's frames uncapped as the window driver runs them (split into the game's logic and physics, and drawing
/// with presenting); blocks of consecutive frames presented late (the next frame's game code overlapping the
/// rasteriser), presented at once, and of a raw raylib replay of every drawing call one of them issued, alternated
/// (the engine's overhead, over the whole frame and over its drawing alone), with the time from reading a frame's
/// input to showing its picture; and the game capped at 60 fps by the driver's pacing (the interval between frame
/// starts and between pictures shown). One table.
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
        var latency = new InputLatency(game);

        // Uncapped game frames as the driver runs them, and what they allocate; the part of each that was not
        // drawing is the game's logic.
        var uncapped = new List<double>(frames);
        var logic = new List<double>(frames);
        var drawing = new List<double>(frames);
        var allocated = 0L;
        var late = 0;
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
            late += game.Renderer.PresentLate ? 1 : 0;
        }

        // Blocks of consecutive frames, alternated so all three see the same machine load: the game presenting
        // late (the next frame's game code overlaps the rasteriser), the game presenting at once, and a raw raylib
        // replay of one recorded bout frame. A frame's time is its share of a steady loop, so the late frame carries
        // the swap of the one before; the first frame of each block (the change-over) is not counted.
        var recording = new DrawRecording();
        game.RunIntoBout(settle: 1, limit: 20000);
        game.Renderer.Recording = recording;
        game.Frame();
        game.Renderer.Recording = null;
        game.PresentAsDriver = false;
        const int block = 8;
        var lateFrames = new List<double>(frames);
        var onceFrames = new List<double>(frames);
        var lateDraw = new List<double>(frames);
        var replay = new List<double>(frames);
        var lateLatency = new List<double>(frames);
        var onceLatency = new List<double>(frames);
        var lateBlock = new double[block + 1];
        var onceBlock = new double[block + 1];
        var drawBlock = new double[block + 1];
        var replayBlock = new double[block + 1];
        while (replay.Count < frames)
        {
            if (!game.InBout)
            {
                game.Renderer.PresentNow();
                game.Frame();
                continue;
            }
            for (var mode = 0; mode < 2; mode++)
            {
                game.Renderer.PresentLate = mode == 0;
                for (var i = 0; i <= block; i++)
                {
                    watch.Restart();
                    game.Frame();
                    (mode == 0 ? lateBlock : onceBlock)[i] = watch.Elapsed.TotalMilliseconds;
                    drawBlock[i] = timed.LastMilliseconds;
                    if (i > 0 && latency.Next() is { } ms)
                    {
                        (mode == 0 ? lateLatency : onceLatency).Add(ms);
                    }
                }
                game.Renderer.PresentNow();
                if (mode == 0)
                {
                    lateFrames.AddRange(lateBlock.AsSpan(1));
                    lateDraw.AddRange(drawBlock.AsSpan(1));
                }
                else
                {
                    onceFrames.AddRange(onceBlock.AsSpan(1));
                }
                latency.Clear();
            }
            for (var i = 0; i <= block; i++)
            {
                watch.Restart();
                recording.Replay();
                replayBlock[i] = watch.Elapsed.TotalMilliseconds;
            }
            replay.AddRange(replayBlock.AsSpan(1));
        }
        var n = Math.Min(replay.Count, Math.Min(lateFrames.Count, onceFrames.Count));
        var ratios = Enumerable.Range(0, n).Select(i => lateFrames[i] / replay[i]).ToList();
        var onceRatios = Enumerable.Range(0, n).Select(i => onceFrames[i] / replay[i]).ToList();
        var drawRatios = Enumerable.Range(0, n).Select(i => lateDraw[i] / replay[i]).ToList();
        game.PresentAsDriver = true;

        // Capped at 60 as the driver paces it: the interval from one frame's start (the end of its wait, just before it
        // reads the input) to the next, and between the pictures shown (which also moves with each frame's work).
        game.Pacer.TargetFrameRate = 60;
        var capped = new List<double>(frames);
        var shown = new List<double>(frames);
        var cappedLatency = new List<double>(frames);
        var cappedLate = 0;
        var last = 0.0;
        var cappedTime = 0.0;
        var lastShown = 0L;
        latency.Clear();
        while (capped.Count < frames)
        {
            var inBout = game.InBout;
            game.Frame();
            var started = game.Pacer.LastStartSeconds;
            var shownAt = game.Renderer.LastPresentedTimestamp;
            var ms = latency.Next();
            if (inBout && last != 0)
            {
                var interval = (started - last) * 1000;
                capped.Add(interval);
                cappedTime += interval;
                cappedLate += game.Renderer.PresentLate ? 1 : 0;
                if (lastShown != 0 && shownAt != lastShown)
                {
                    shown.Add(Stopwatch.GetElapsedTime(lastShown, shownAt).TotalMilliseconds);
                }
                if (ms is { } l)
                {
                    cappedLatency.Add(l);
                }
            }
            lastShown = shownAt;
            last = started;
        }
        game.Pacer.TargetFrameRate = 0;

        var stats = game.Renderer.LastFrame;
        Console.WriteLine($"bout frames at {width}x{height}, {frames} frames per row, seed {seed}; one frame draws {stats.Meshes} meshes, {stats.Sprites} sprites, {stats.Texts} texts; the replay issues {recording.CallCount} raylib calls, {recording.MeshCount} mesh batches in {recording.CameraCount} cameras");
        Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine("| row | min | p50 | p90 | p99 | max |");
        Console.WriteLine("|---|---|---|---|---|---|");
        Row($"game frame, uncapped (ms; {late * 100 / frames} % presented late)", uncapped);
        Row("  of it game logic and physics (ms)", logic);
        Row("  of it drawing and presenting (ms)", drawing);
        Row("game frame presented late, alternated (ms)", lateFrames);
        Row("game frame presented at once, alternated (ms)", onceFrames);
        Row("raw replay, alternated (ms)", replay);
        Row("engine overhead (game frame, late / replay)", ratios, "F3");
        Row("engine overhead (game frame, at once / replay)", onceRatios, "F3");
        Row("renderer overhead (drawing, late / replay)", drawRatios, "F3");
        Row("input to picture, presented late (ms)", lateLatency);
        Row("input to picture, presented at once (ms)", onceLatency);
        Row($"capped at 60: frame interval (ms; {cappedLate * 100 / frames} % presented late)", capped);
        Row("capped at 60: interval between pictures (ms)", shown);
        Row("capped at 60: input to picture (ms)", cappedLatency);
        Console.WriteLine($"capped at 60: {capped.Count / (cappedTime / 1000.0):F2} fps over {capped.Count} bout frames");
        Console.WriteLine($"bout frames allocated {allocated} bytes over {frames} frames ({allocated / (double)frames:F1} B/frame)");
        return allocated == 0 ? 0 : 1;
    }

    /// <summary>From the moment a frame read its input to the moment its picture was shown, frame by frame.</summary>
    private sealed class InputLatency(BoutWindow game)
    {
        private readonly long[] _input = new long[64];
        private long _lastShown;

        /// <summary>After a frame: the latency of the picture it showed (its own or the one before), if it showed one.</summary>
        public double? Next()
        {
            var frame = game.Host.Clock.FrameCount;
            _input[frame % _input.Length] = game.InputTimestamp;
            var shown = game.Renderer.LastPresentedFrame;
            if (shown == _lastShown || frame - shown >= _input.Length)
            {
                return null;
            }
            _lastShown = shown;
            var at = _input[shown % _input.Length];
            return at == 0 ? null : Stopwatch.GetElapsedTime(at, game.Renderer.LastPresentedTimestamp).TotalMilliseconds;
        }

        public void Clear()
        {
            Array.Clear(_input);
            _lastShown = game.Renderer.LastPresentedFrame;
        }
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
