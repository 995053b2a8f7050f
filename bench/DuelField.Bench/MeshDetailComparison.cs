/*
 * Plays a seeded bout until it is under way, then draws that one frame repeatedly without
 * advancing the game. The renderer's stray tolerance is the switch between the two ways of
 * drawing: zero for full detail, its initial value for the level of detail. A capture pass at the
 * end of the renderer's passes hands back the pixels of a requested frame and does nothing on the
 * others, so the same renderer serves the comparison first and the timing after it.
 */
using System.Diagnostics;
using System.Globalization;
using DuelField.Engine.Hosting;
using DuelField.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace DuelField.Bench;

/// <summary>
/// What the level of detail changes on screen and in time: <c>bench -- detail [--frames N] [--out DIR] [--seed S]</c>
/// under Xvfb. A bout frame is held still and drawn with every round primitive at full detail and then at the
/// default tolerance; both pictures are compared pixel by pixel (and written as PNGs) and the two ways of drawing
/// are timed alternately on the same frame.
/// </summary>
public static class MeshDetailComparison
{
    public static int Run(string[] args)
    {
        var frames = 600;
        var outDir = ".";
        ulong seed = 1;
        // Stopping one short guarantees a value after each flag; a flag in last place is ignored.
        for (var i = 0; i < args.Length - 1; i++)
        {
            switch (args[i])
            {
                case "--frames":
                    frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--out":
                    outDir = args[i + 1];
                    break;
                case "--seed":
                    seed = ulong.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
            }
        }
        var capture = new CapturePass();
        // The capture pass comes after the overlay pass so that the picture includes what the
        // overlay drew.
        var renderer = new RaylibRenderer { Passes = { new ScreenOverlayPass(), capture } };
        using var game = BoutWindow.Open(540, 960, seed, () => renderer);
        if (!game.RunIntoBout(settle: 120, limit: 20000))
        {
            Console.Error.WriteLine("detail: the autoplay player never reached a bout");
            return 1;
        }
        Directory.CreateDirectory(outDir);
        // The default has to be read before it is overwritten with zero, since both the second
        // picture and the timing loop need it.
        var tolerance = renderer.DetailStrayPixels;
        renderer.DetailStrayPixels = 0;
        var full = capture.Capture(renderer, game.Host, Path.Combine(outDir, "detail-full.png"));
        renderer.DetailStrayPixels = tolerance;
        var lod = capture.Capture(renderer, game.Host, Path.Combine(outDir, "detail-lod.png"));

        long differing = 0, sum = 0;
        var worst = 0;
        var histogram = new long[5];
        // Four bytes make a pixel, of which the three colour channels are compared. Colours (10,
        // 20, 30) and (12, 20, 25) differ by 2, 0 and 5, so the pixel scores 5 and falls in the
        // 3-8 group.
        for (var p = 0; p < full.Length; p += 4)
        {
            var d = 0;
            for (var c = 0; c < 3; c++)
            {
                d = Math.Max(d, Math.Abs(full[p + c] - lod[p + c]));
            }
            sum += d;
            worst = Math.Max(worst, d);
            if (d > 0)
            {
                differing++;
                histogram[d <= 2 ? 0 : d <= 8 ? 1 : d <= 32 ? 2 : d <= 96 ? 3 : 4]++;
            }
        }
        var pixels = full.Length / 4;

        var times = new double[2][];
        times[0] = new double[frames];
        times[1] = new double[frames];
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            // Taking both settings in turn within each round spreads changes in machine load over
            // both. The tolerance setting goes second, so the loop ends with the default restored.
            for (var k = 0; k < 2; k++)
            {
                renderer.DetailStrayPixels = k == 0 ? 0 : tolerance;
                watch.Restart();
                // Only drawing is repeated, not the game's frame, so both settings draw the same
                // state. No path is set in the capture pass now, so no screen read-back enters the
                // times.
                renderer.Render(game.Host);
                times[k][i] = watch.Elapsed.TotalMilliseconds;
            }
        }
        // Sorting each array puts the minimum first, the maximum last and the median at the middle
        // index, but breaks the pairing of rounds. For 600 frames the median is element 300, the
        // upper of the two middle ones.
        Array.Sort(times[0]);
        Array.Sort(times[1]);
        Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"one bout frame held still, {pixels} pixels, tolerance {tolerance} px; pictures in {Path.GetFullPath(outDir)}");
        Console.WriteLine($"  pixels that differ: {differing} ({100.0 * differing / pixels:F3} %), mean difference {sum / (double)pixels:F4} levels, worst {worst}");
        Console.WriteLine($"  differing pixels by largest channel difference: 1-2 {histogram[0]}, 3-8 {histogram[1]}, 9-32 {histogram[2]}, 33-96 {histogram[3]}, >96 {histogram[4]}");
        Console.WriteLine($"  draw time, full detail : min {times[0][0]:F2}  median {times[0][frames / 2]:F2}  max {times[0][^1]:F2} ms");
        Console.WriteLine($"  draw time, level of detail: min {times[1][0]:F2}  median {times[1][frames / 2]:F2}  max {times[1][^1]:F2} ms");
        Console.WriteLine($"  ratio of medians: {times[1][frames / 2] / times[0][frames / 2]:F3}");
        return 0;
    }

    /// <summary>Keeps the pixels of the frame drawn so far (the scene and the overlay), when asked to.</summary>
    private sealed unsafe class CapturePass : IRenderPass
    {
        private string? _path;
        private byte[]? _pixels;

        /// <summary>
        /// Setting the path is the request; the render call runs the pass's drawing method, which
        /// must have filled the pixels by the time it returns. Clearing both fields afterwards
        /// turns the pass off again.
        /// </summary>
        public byte[] Capture(RaylibRenderer renderer, GameHost host, string path)
        {
            _path = path;
            renderer.Render(host);
            var pixels = _pixels!;
            _pixels = null;
            _path = null;
            return pixels;
        }

        public void Draw(GameHost host, int width, int height)
        {
            if (_path == null)
            {
                return;
            }
            // Draws still waiting in the batch have to reach the screen before it is read, or they
            // would be missing from the picture.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            var pixels = new Span<byte>(image.Data, image.Width * image.Height * 4);
            // The span points into the image's own memory, so making it opaque here affects both
            // the returned copy and the PNG exported below.
            for (var i = 3; i < pixels.Length; i += 4)
            {
                pixels[i] = 255;
            }
            // The copy must outlive the native image, which is unloaded at the end of this method.
            _pixels = pixels.ToArray();
            var size = 0;
            // The native export expects a C string, hence the closing zero.
            var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            var png = RL.ExportImageToMemory(image, ext, &size);
            File.WriteAllBytes(_path, new ReadOnlySpan<byte>(png, size));
            // The encoded PNG is native memory that the garbage collector doesn't manage; it is
            // released once the file is written.
            RL.MemFree(png);
            RL.UnloadImage(image);
        }
    }
}
