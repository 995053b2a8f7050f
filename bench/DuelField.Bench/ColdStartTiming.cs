using System.Diagnostics;
using System.Globalization;

namespace DuelField.Bench;

/// <summary>
/// Cold start to the title screen, process by process: <c>bench -- coldstart --exe DIR_OR_FILE [--exe ...] [--runs N]</c>
/// under a display. Each run starts the game (a fresh data folder, its flow trace on) and stops it once the trace
/// reports the title; builds given together are alternated run by run so they share the machine's load. A folder
/// means its <c>duelfield</c> apphost, so a copy of a build with another runtime config is a variant of its own.
/// </summary>
public static class ColdStartTiming
{
    public static int Run(string[] args)
    {
        var exes = new List<string>();
        var runs = 10;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--exe")
            {
                var p = args[i + 1];
                exes.Add(Directory.Exists(p) ? Path.Combine(p, "duelfield") : p);
            }
            else if (args[i] == "--runs")
            {
                runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }
        if (exes.Count == 0)
        {
            Console.Error.WriteLine("coldstart: give at least one --exe");
            return 2;
        }
        var times = exes.Select(_ => new List<double>()).ToArray();
        for (var r = 0; r < runs; r++)
        {
            for (var k = 0; k < exes.Count; k++)
            {
                var t = Once(exes[k]);
                if (t is { } ms)
                {
                    times[k].Add(ms);
                }
            }
        }
        Console.WriteLine($"cold start to the title, {runs} runs each, alternated; load {File.ReadAllText("/proc/loadavg").Trim()}");
        for (var k = 0; k < exes.Count; k++)
        {
            var s = times[k].Order().ToArray();
            Console.WriteLine(s.Length == 0
                ? $"  {exes[k]}: never reached the title"
                : $"  {exes[k]}: min {s[0]:F0}  median {s[s.Length / 2]:F0}  max {s[^1]:F0} ms ({s.Length} runs)");
        }
        return 0;
    }

    private static double? Once(string exe)
    {
        var dir = Path.Combine(Path.GetTempPath(), "duelfield-coldstart-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var trace = Path.Combine(dir, "trace.jsonl");
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--data-dir", dir, "--trace", trace, "--log-level", "warning", "--frames", "3000" })
        {
            info.ArgumentList.Add(a);
        }
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        double? result = null;
        while (!process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (File.Exists(trace) && ReadShared(trace).Contains("\"title\"", StringComparison.Ordinal))
            {
                result = watch.Elapsed.TotalMilliseconds;
                break;
            }
            Thread.Sleep(2);
        }
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        return result;
    }

    private static string ReadShared(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var r = new StreamReader(f);
            return r.ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }
}
