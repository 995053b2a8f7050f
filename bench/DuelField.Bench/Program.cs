using System.Globalization;
using BenchmarkDotNet.Running;

namespace DuelField.Bench;

public static class Program
{
    /// <summary>BenchmarkDotNet suites; <c>--frames N</c> runs the frame-time harness of the game host, <c>frametime</c> the windowed renderer harness, <c>bout</c> the windowed bout frame report, <c>detail</c> the level-of-detail comparison, <c>bout-picture</c> and <c>picture-diff</c> a bout frame's picture and the difference of two.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frametime")
        {
            return FrameTimeBench.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "bout")
        {
            return BoutFrameReport.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "bout-picture")
        {
            return BoutPicture.Shoot(args[1..]);
        }
        if (args.Length > 0 && args[0] == "picture-diff")
        {
            return BoutPicture.Diff(args[1..]);
        }
        if (args.Length > 0 && args[0] == "coldstart")
        {
            return ColdStartTiming.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "physics")
        {
            return PhysicsStepTiming.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "headless")
        {
            return HeadlessTiming.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "detail")
        {
            return MeshDetailComparison.Run(args[1..]);
        }
        var at = Array.IndexOf(args, "--frames");
        if (at >= 0)
        {
            if (at + 1 >= args.Length || !long.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
            {
                Console.Error.WriteLine("bench: --frames needs a number of frames ≥ 1");
                return 2;
            }
            return FrameTiming.Run(frames, Console.Out);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
