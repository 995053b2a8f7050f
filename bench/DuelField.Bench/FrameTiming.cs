using System.Diagnostics;
using System.Globalization;
using DuelField.Engine.Hosting;

namespace DuelField.Bench;

/// <summary>
/// The <c>--frames N</c> timing mode: runs the game host headless (the same host the program builds, from the
/// scene "launcher") for N frames after a warm-up and prints frame-time percentiles.
/// </summary>
public static class FrameTiming
{
    public static int Run(long frames, TextWriter output)
    {
        var host = GameApp.CreateHost(new GameOptions { Headless = true, Frames = frames });
        host.Log.MinimumLevel = LogLevel.Warning;
        host.Scenes.LoadScene("launcher");
        for (var i = 0; i < 120; i++)
        {
            host.RunFrame(HeadlessDriver.DefaultFrameSeconds);
        }

        var samples = new double[frames];
        var watch = new Stopwatch();
        var gcBefore = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            host.RunFrame(HeadlessDriver.DefaultFrameSeconds);
            samples[i] = watch.Elapsed.TotalMicroseconds;
        }
        var gcs = GC.CollectionCount(0) - gcBefore;
        host.Shutdown();

        Array.Sort(samples);
        string P(double q) => samples[Math.Clamp((int)Math.Ceiling(q * samples.Length) - 1, 0, samples.Length - 1)].ToString("0.0", CultureInfo.InvariantCulture);
        output.WriteLine($"frame time over {frames} headless frames of scene '{host.Scenes.Current.Name}' (µs): p50 {P(0.50)}  p90 {P(0.90)}  p99 {P(0.99)}  max {P(1.0)}  gen0 collections {gcs}");
        return 0;
    }
}
