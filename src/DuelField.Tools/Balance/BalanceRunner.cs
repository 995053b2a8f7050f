using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using DuelField.Operator;
using DuelField.Tools.Validation;
using DuelField.Tuning;

namespace DuelField.Tools.Balance;

/// <summary>What the operator asked the balance run for.</summary>
public sealed record BalanceSettings
{
    public string? Tuning { get; init; }
    /// <summary>Runs in all, shared evenly among the skills.</summary>
    public int Runs { get; init; } = 12;
    public IReadOnlyList<double> Skills { get; init; } = [1.0, 0.6, 0.3];
    public int FirstStage { get; init; }
    public int LastStage { get; init; } = 44;
    public ulong Seed { get; init; } = 1;
    public string OutDir { get; init; } = "balance-report";
    public int Jobs { get; init; } = Environment.ProcessorCount;
    public long StuckFrames { get; init; } = 200_000;

    /// <summary>
    /// Longest piece of a run played by one child process (0: the whole range). Stages do not depend on each other
    /// beyond the coins (a stage starts with an empty gauge, and characters only change the looks), so a long range is
    /// played in pieces from prepared stores to keep every core busy to the end.
    /// </summary>
    public int SegmentStages { get; init; } = 15;

    /// <summary>Device language of the simulated players.</summary>
    public string Lang { get; init; } = "en";

    /// <summary>How a child is started: the program and the arguments before the child's own (null: this executable).</summary>
    public IReadOnlyList<string>? ChildCommand { get; init; }
}

/// <summary>
/// Plays the campaign headless with the autoplay player in many child processes of this executable at once (the
/// game keeps a few process-wide statics, so one run per process), shows a progress bar, then aggregates the
/// children's traces into the report.
/// </summary>
public sealed class BalanceRunner(BalanceSettings settings, TextWriter console, bool interactive)
{
    private readonly object _gate = new();
    private int _stagesDone;
    private int _runsDone;
    private int _running;
    private int _stuck;
    private int _totalStages;
    private readonly Stopwatch _clock = new();

    public BalanceReport? Report { get; private set; }

    /// <summary>Runs everything; returns the exit code (0 done, 1 tuning file refused or runs failed).</summary>
    public int Run()
    {
        TuningSource source;
        try
        {
            source = TuningSource.Load(settings.Tuning);
        }
        catch (TuningSourceException e)
        {
            console.WriteLine($"duelfield-tools balance: {e.Message}");
            return 1;
        }
        var validation = TuningValidator.Validate(source.Bytes, source.Name);
        if (!validation.WouldLoad)
        {
            console.Write(validation.Format());
            console.WriteLine("duelfield-tools balance: the game would not load this tuning file; nothing was played.");
            return 1;
        }
        var table = new DataCode();
        table.FillBuiltIn();
        TuningReader.Apply(source.Bytes, table, japanese: false);

        var outDir = Path.GetFullPath(settings.OutDir);
        var runsDir = Path.Combine(outDir, "runs");
        var workDir = Path.Combine(outDir, "work");
        Directory.CreateDirectory(runsDir);
        var tuningCopy = Path.Combine(outDir, "tuning.json");
        File.WriteAllBytes(tuningCopy, source.Bytes);

        var specs = new List<BalanceRunPlan>();
        var runOf = new Dictionary<BalanceRunPlan, (double Skill, int Run)>();
        var segments = Segments(settings.FirstStage, settings.LastStage, settings.SegmentStages);
        for (var k = 0; k < settings.Skills.Count; k++)
        {
            for (var r = 0; r < RunsOfSkill(settings.Runs, settings.Skills.Count, k); r++)
            {
                foreach (var (first, last) in segments)
                {
                    var name = string.Create(CultureInfo.InvariantCulture, $"skill-{settings.Skills[k]:0.##}-run-{r:000}-stages-{first:00}-{last:00}");
                    var plan = new BalanceRunPlan
                    {
                        Skill = settings.Skills[k],
                        // Each segment of a run draws afresh; the same run number meets the same draws at every skill.
                        Seed = RunSeed(RunSeed(settings.Seed, r), first),
                        FirstStage = first,
                        LastStage = last,
                        TuningFile = tuningCopy,
                        DataDir = Path.Combine(workDir, name),
                        TracePath = Path.Combine(runsDir, name + ".jsonl"),
                        StuckFrames = settings.StuckFrames,
                        Lang = settings.Lang,
                    };
                    specs.Add(plan);
                    runOf[plan] = (settings.Skills[k], r);
                }
            }
        }
        _totalStages = specs.Sum(s => s.LastStage - s.FirstStage + 1);
        console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"duelfield-tools balance: {settings.Runs} runs in {specs.Count} pieces of stages {settings.FirstStage}-{settings.LastStage} (skills {string.Join(" ", settings.Skills.Select(s => s.ToString("0.##", CultureInfo.InvariantCulture)))}), {Math.Min(settings.Jobs, specs.Count)} at a time; tuning {source.Name} sha256 {validation.Sha256}"));

        _clock.Start();
        var results = new ConcurrentDictionary<BalanceRunPlan, BalanceRunTrace>();
        var failures = new ConcurrentBag<string>();
        using (var ticker = new Timer(_ => DrawProgress(), null, 0, interactive ? 250 : 10_000))
        {
            // One thread per slot: each waits on its child process, so pool threads would only ramp up slowly.
            // The longest pieces first (weaker players, later stages), so no long one is left for the end.
            var queue = new ConcurrentQueue<BalanceRunPlan>(specs.OrderBy(s => s.Skill).ThenByDescending(s => s.FirstStage));
            var workers = Enumerable.Range(0, Math.Clamp(settings.Jobs, 1, specs.Count == 0 ? 1 : specs.Count)).Select(_ => new Thread(() =>
            {
                while (queue.TryDequeue(out var plan))
                {
                    var (trace, error) = RunChild(plan);
                    if (trace != null)
                    {
                        results[plan] = trace;
                    }
                    if (error != null)
                    {
                        failures.Add(error);
                    }
                }
            }) { IsBackground = true, Name = "balance run" }).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
        }
        _clock.Stop();
        DrawProgress();
        if (interactive)
        {
            console.WriteLine();
        }
        foreach (var failure in failures)
        {
            console.WriteLine("duelfield-tools balance: " + failure);
        }
        try
        {
            Directory.Delete(workDir, recursive: true);
        }
        catch (IOException)
        {
        }

        // The pieces of one run, stage order, make the run.
        var runs = results.GroupBy(p => runOf[p.Key])
            .OrderBy(g => g.Key.Skill).ThenBy(g => g.Key.Run)
            .Select(g =>
            {
                var pieces = g.OrderBy(p => p.Key.FirstStage).Select(p => p.Value).ToList();
                return new BalanceRunTrace(g.Key.Skill, RunSeed(settings.Seed, g.Key.Run), settings.FirstStage, settings.LastStage,
                    pieces.SelectMany(p => p.Events).ToList(), pieces.Count == segments.Count && pieces.All(p => p.Finished), pieces.Sum(p => p.WallSeconds));
            })
            .ToList();
        Report = new BalanceReport
        {
            TuningSource = source.Name,
            TuningSha256 = validation.Sha256,
            Seed = settings.Seed,
            FirstStage = settings.FirstStage,
            LastStage = settings.LastStage,
            Runs = settings.Runs,
            Segments = segments.Count,
            Lang = settings.Lang,
            Jobs = Math.Min(settings.Jobs, specs.Count),
            WallSeconds = _clock.Elapsed.TotalSeconds,
            SequentialSeconds = runs.Sum(r => r.WallSeconds),
            Prices = table.OPEN_COINS.Take(Game.MainProcessCode.CHARA_MAX).ToList(),
            StageEnemies = table.STAGE_ENEMY_MAX.ToList(),
            BonusStages = Enumerable.Range(0, DataCode.STAGE_MAX).Select(i => table.BONUS_STAGE[i] == 1 || table.STAGE_TYPE[i] == 4).ToList(),
            RepeatCommand = RepeatCommand(),
            Skills = BalanceReport.Aggregate(runs, settings.FirstStage, settings.LastStage, table.OPEN_COINS.Take(Game.MainProcessCode.CHARA_MAX).ToList()),
        };
        Report.WriteTo(outDir);
        console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"duelfield-tools balance: {runs.Count} runs in {_clock.Elapsed.TotalSeconds:0.0} s (runs' own time {Report.SequentialSeconds:0.0} s, speed-up {Report.SequentialSeconds / Math.Max(0.001, Report.WallSeconds):0.0}x); report in {outDir}"));
        return failures.IsEmpty && results.Count == specs.Count ? 0 : 1;
    }

    /// <summary>The range cut into pieces of at most <paramref name="length"/> stages (0: one piece), the last piece taking the remainder.</summary>
    public static IReadOnlyList<(int First, int Last)> Segments(int first, int last, int length)
    {
        if (length <= 0 || last - first + 1 <= length)
        {
            return [(first, last)];
        }
        var count = (last - first + length) / length;
        var pieces = new List<(int, int)>();
        for (var i = 0; i < count; i++)
        {
            var a = first + (last - first + 1) * i / count;
            var b = first + (last - first + 1) * (i + 1) / count - 1;
            pieces.Add((a, b));
        }
        return pieces;
    }

    /// <summary>Runs of skill number <paramref name="skill"/> when <paramref name="runs"/> are shared evenly among <paramref name="skills"/> (earlier skills take the remainder).</summary>
    public static int RunsOfSkill(int runs, int skills, int skill) => runs / skills + (skill < runs % skills ? 1 : 0);

    /// <summary>The seed of run <paramref name="run"/>: the same for every skill, so skills meet the same draws.</summary>
    public static ulong RunSeed(ulong seed, int run)
    {
        var z = seed + 0x9E3779B97F4A7C15UL * (ulong)(run + 1);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private (BalanceRunTrace? Trace, string? Error) RunChild(BalanceRunPlan plan)
    {
        var start = new ProcessStartInfo
        {
            FileName = ChildCommand()[0],
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in ChildCommand().Skip(1).Concat(plan.ToArguments()))
        {
            start.ArgumentList.Add(a);
        }
        // A child does not need the display; keeping it away means no child can open a window.
        start.Environment.Remove("DISPLAY");
        var watch = Stopwatch.StartNew();
        Interlocked.Increment(ref _running);
        var stderr = new StringBuilder();
        var finished = false;
        var stagesSeen = 0;
        try
        {
            using var process = Process.Start(start) ?? throw new InvalidOperationException("the child process did not start");
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    lock (stderr)
                    {
                        if (stderr.Length < 16_000)
                        {
                            stderr.AppendLine(e.Data);
                        }
                    }
                }
            };
            process.BeginErrorReadLine();
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith("@stage ", StringComparison.Ordinal))
                {
                    stagesSeen++;
                    Interlocked.Increment(ref _stagesDone);
                }
                else if (line == "@done")
                {
                    finished = true;
                }
                else if (line == "@stuck")
                {
                    Interlocked.Increment(ref _stuck);
                }
            }
            process.WaitForExit();
            watch.Stop();
            lock (stderr)
            {
                if (stderr.Length > 0)
                {
                    File.WriteAllText(Path.ChangeExtension(plan.TracePath, ".log"), stderr.ToString());
                }
            }
            var events = File.Exists(plan.TracePath)
                ? File.ReadLines(plan.TracePath).Select(TraceEvent.Parse).OfType<TraceEvent>().ToList()
                : [];
            var trace = new BalanceRunTrace(plan.Skill, plan.Seed, plan.FirstStage, plan.LastStage, events, finished, watch.Elapsed.TotalSeconds);
            string? error = null;
            if (process.ExitCode is not 0 and not 3)
            {
                lock (stderr)
                {
                    error = $"run skill {plan.Skill} seed {plan.Seed} failed with exit code {process.ExitCode}: {stderr.ToString().Trim()}";
                }
            }
            return (trace, error);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return (null, $"run skill {plan.Skill} seed {plan.Seed} could not run: {e.Message}");
        }
        finally
        {
            // Stages a run never reached still count as done for the progress bar.
            Interlocked.Add(ref _stagesDone, Math.Max(0, plan.LastStage - plan.FirstStage + 1 - stagesSeen));
            Interlocked.Decrement(ref _running);
            Interlocked.Increment(ref _runsDone);
        }
    }

    private IReadOnlyList<string> ChildCommand()
    {
        if (settings.ChildCommand is { Count: > 0 } given)
        {
            return given;
        }
        return ThisExecutable();
    }

    /// <summary>The program's own launcher next to its assembly, or the runtime host with the assembly.</summary>
    public static IReadOnlyList<string> ThisExecutable()
    {
        var assembly = typeof(BalanceRunner).Assembly.Location;
        var folder = Path.GetDirectoryName(assembly) ?? ".";
        var apphost = Path.Combine(folder, OperatingSystem.IsWindows() ? "duelfield-tools.exe" : "duelfield-tools");
        if (File.Exists(apphost))
        {
            return [apphost];
        }
        var runtime = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } sdkHost && File.Exists(sdkHost) ? sdkHost
            : "dotnet";
        return [runtime, assembly];
    }

    private string RepeatCommand()
    {
        var text = new StringBuilder("duelfield-tools balance");
        if (settings.Tuning != null)
        {
            text.Append(" --tuning ").Append(settings.Tuning);
        }
        text.Append(CultureInfo.InvariantCulture, $" --runs {settings.Runs} --skill {string.Join(" ", settings.Skills.Select(s => s.ToString("0.##", CultureInfo.InvariantCulture)))}");
        text.Append(CultureInfo.InvariantCulture, $" --stages {settings.FirstStage}-{settings.LastStage} --seed {settings.Seed} --segment {settings.SegmentStages} --lang {settings.Lang} --out {settings.OutDir}");
        return text.ToString();
    }

    private void DrawProgress()
    {
        lock (_gate)
        {
            var done = Math.Min(Volatile.Read(ref _stagesDone), _totalStages);
            var share = _totalStages == 0 ? 1 : done / (double)_totalStages;
            const int width = 32;
            var filled = (int)Math.Round(share * width);
            var elapsed = _clock.Elapsed.TotalSeconds;
            var eta = share > 0.02 && share < 1 ? $" eta {Math.Max(0, elapsed / share - elapsed):0}s" : "";
            var line = string.Create(CultureInfo.InvariantCulture,
                $"[{new string('#', filled)}{new string('.', width - filled)}] {share * 100,3:0}% stages {done}/{_totalStages}, runs {Volatile.Read(ref _runsDone)} done, {Volatile.Read(ref _running)} running, {elapsed:0}s{eta}");
            if (Volatile.Read(ref _stuck) > 0)
            {
                line += string.Create(CultureInfo.InvariantCulture, $", {Volatile.Read(ref _stuck)} stuck");
            }
            if (interactive)
            {
                console.Write("\r" + line.PadRight(110));
            }
            else
            {
                console.WriteLine(line);
            }
            console.Flush();
        }
    }
}
