using System.Diagnostics;
using System.Globalization;

namespace DuelField.Bench;

/// <summary>
/// The physics step benchmark's worlds timed step by step without BenchmarkDotNet, both layouts with and without the
/// grounds' colliders in one process, alternated in blocks so they share the machine's load:
/// <c>bench -- physics [--steps N]</c>. Pin it to one core (taskset -c K) for the single-core figure.
/// </summary>
public static class PhysicsStepTiming
{
    public static int Run(string[] args)
    {
        var steps = 3000;
        var at = Array.IndexOf(args, "--steps");
        if (at >= 0 && at + 1 < args.Length)
        {
            steps = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        }
        // Without grounds, with the meadow shown, and with the water stage's pier (a collider per plank) shown.
        var layouts = Enum.GetValues<PhysicsStepBenchmark.Layout>().SelectMany(l => new[] { (l, false, 1), (l, true, 1), (l, true, 0) }).ToArray();
        var benches = layouts.Select(l => new PhysicsStepBenchmark { Fighters = l.Item1, Grounds = l.Item2, ActiveGround = l.Item3 }).ToArray();
        foreach (var b in benches)
        {
            b.Setup();
            for (var i = 0; i < 500; i++)
            {
                b.Step();
            }
        }
        var times = benches.Select(_ => new List<double>(steps)).ToArray();
        var stages = Enum.GetValues<Jitter2.World.Timings>().Where(t => t != Jitter2.World.Timings.Last).ToArray();
        var stageTimes = benches.Select(_ => stages.Select(_ => new List<double>(steps)).ToArray()).ToArray();
        var watch = new Stopwatch();
        const int block = 50;
        for (var done = 0; done < steps; done += block)
        {
            for (var k = 0; k < benches.Length; k++)
            {
                for (var i = 0; i < block; i++)
                {
                    watch.Restart();
                    benches[k].Step();
                    times[k].Add(watch.Elapsed.TotalMicroseconds);
                    var timings = benches[k].Jitter.DebugTimings;
                    for (var t = 0; t < stages.Length; t++)
                    {
                        stageTimes[k][t].Add(1000 * timings[(int)stages[t]]);
                    }
                }
            }
        }
        Console.WriteLine($"physics step, {steps} steps per layout, alternated in blocks of {block}; load {File.ReadAllText("/proc/loadavg").Trim()}");
        for (var k = 0; k < benches.Length; k++)
        {
            var s = times[k].ToArray();
            Array.Sort(s);
            var name = $"{layouts[k].Item1}{(layouts[k].Item2 ? layouts[k].Item3 == 0 ? "+pier" : "+grounds" : "")}";
            Console.WriteLine($"  {name,-17} min {s[0],7:F1}  p50 {s[s.Length / 2],7:F1}  p90 {s[(int)(s.Length * 0.9)],7:F1}  max {s[^1],8:F1} µs   ({benches[k].Sleepers()})");
            Console.WriteLine("                    Jitter's stages, p50 µs: " + string.Join("  ", stages.Select((t, i) => (t, p: Median(stageTimes[k][i]))).Where(x => x.p >= 0.5).Select(x => $"{x.t} {x.p:F0}")));
            benches[k].Cleanup();
        }
        return 0;
    }

    private static double Median(List<double> values)
    {
        var s = values.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }
}
