/*
 * Saves one bout frame as a picture and measures how far two pictures differ. Shoot drives a
 * BoutWindow until the autoplay player has been in a bout long enough, asks the renderer for a
 * screenshot of the next frame and runs that frame. Diff opens no window: it loads two image
 * files, brings both to the same pixel format and prints totals and a histogram. Both return a
 * process exit code, 2 meaning missing arguments or unusable images.
 */
using System.Globalization;
using DuelField.Engine.Hosting;
using DuelField.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace DuelField.Bench;

/// <summary>
/// Pictures for comparing two builds' drawing: <c>bench -- bout-picture --out FILE [--settle N] [--seed S]</c> writes
/// the bout frame that the autoplay player reaches after N frames of a bout (the same frame on every build, at a
/// fixed step), and <c>bench -- picture-diff A.png B.png</c> prints how the two pictures differ pixel by pixel.
/// </summary>
public static class BoutPicture
{
    public static int Shoot(string[] args)
    {
        var settle = 120;
        ulong seed = 1;
        string? path = null;
        // Stops one short of the end because each option takes the word after it, so an option
        // given last without a value is ignored.
        for (var i = 0; i < args.Length - 1; i++)
        {
            switch (args[i])
            {
                case "--settle":
                    settle = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--seed":
                    seed = ulong.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--out":
                    path = Path.GetFullPath(args[i + 1]);
                    break;
            }
        }
        if (path == null)
        {
            Console.Error.WriteLine("bout-picture: needs --out FILE");
            return 2;
        }
        // Built before Open creates the window; the lambda only hands it over, and the local keeps
        // it at hand for the screenshot settings. The window disposes it.
        var renderer = new RaylibRenderer { Passes = { new ScreenOverlayPass() } };
        using var game = BoutWindow.Open(540, 960, seed, () => renderer);
        if (!game.RunIntoBout(settle, limit: 20000))
        {
            Console.Error.WriteLine("bout-picture: the autoplay player never reached a bout");
            return 1;
        }
        renderer.ScreenshotPath = path;
        // Must be set before the frame runs: if settling ended on frame 500, the picture is asked
        // of frame 501, which the single Frame call below produces.
        renderer.ScreenshotFrame = game.Host.Clock.FrameCount + 1;
        game.Frame();
        Console.WriteLine($"wrote {path} at frame {game.Host.Clock.FrameCount}");
        return renderer.ScreenshotTaken ? 0 : 1;
    }

    public static unsafe int Diff(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("picture-diff: needs two PNG files");
            return 2;
        }
        var a = RL.LoadImage(args[0]);
        var b = RL.LoadImage(args[1]);
        try
        {
            // An image that failed to load has zero size. Testing one width is enough, since the
            // sizes are already known to be equal at that point.
            if (a.Width != b.Width || a.Height != b.Height || a.Width == 0)
            {
                Console.Error.WriteLine($"picture-diff: sizes differ or a file is unreadable ({a.Width}x{a.Height}, {b.Width}x{b.Height})");
                return 2;
            }
            // The span lengths and the step of 4 below need four bytes per pixel. Convert before
            // taking the spans, because the conversion can replace the pixel buffer.
            RL.ImageFormat(ref a, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            RL.ImageFormat(ref b, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var pa = new ReadOnlySpan<byte>(a.Data, a.Width * a.Height * 4);
            var pb = new ReadOnlySpan<byte>(b.Data, b.Width * b.Height * 4);
            long differing = 0, sum = 0;
            var worst = 0;
            var histogram = new long[5];
            for (var p = 0; p < pa.Length; p += 4)
            {
                // A pixel's difference is its largest one among red, green and blue; alpha is
                // ignored. For (10, 20, 30) against (12, 20, 25) it is 5, counted in the 3-8
                // bucket.
                var d = 0;
                for (var c = 0; c < 3; c++)
                {
                    d = Math.Max(d, Math.Abs(pa[p + c] - pb[p + c]));
                }
                sum += d;
                worst = Math.Max(worst, d);
                if (d > 0)
                {
                    differing++;
                    // These upper bounds are repeated in the printed labels, so change both
                    // together.
                    histogram[d <= 2 ? 0 : d <= 8 ? 1 : d <= 32 ? 2 : d <= 96 ? 3 : 4]++;
                }
            }
            var pixels = pa.Length / 4;
            Console.WriteLine($"{pixels} pixels; differing {differing} ({100.0 * differing / pixels:F3} %), mean difference {sum / (double)pixels:F4} levels, worst {worst}");
            Console.WriteLine($"differing pixels by largest channel difference: 1-2 {histogram[0]}, 3-8 {histogram[1]}, 9-32 {histogram[2]}, 33-96 {histogram[3]}, >96 {histogram[4]}");
            return 0;
        }
        finally
        {
            // The pixels are native memory that the garbage collector does not free, so they are
            // released on the early return too.
            RL.UnloadImage(a);
            RL.UnloadImage(b);
        }
    }
}
