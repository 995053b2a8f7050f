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

    /// <summary>Play only the pieces whose number in the plan leaves <c>Index</c> when divided by <c>Count</c> (null: all).</summary>
    public (int Index, int Count)? Shard { get; init; }

    /// <summary>How a child is started: the program and the arguments before the child's own (null: this executable).</summary>
    public IReadOnlyList<string>? ChildCommand { get; init; }
}

/// <summary>One piece of the plan: a stage range of one run at one skill, and the file its trace is written to.</summary>
public sealed record BalancePiece(int Index, string Name, double Skill, int Run, BalanceRunPlan Plan);

/// <summary>What a played piece left besides its trace: whether it reached its last stage, and how long it took.</summary>
public sealed record BalancePieceRecord(string Name, bool Finished, double WallSeconds, string? Error);

/// <summary>
/// Plays the campaign headless with the autoplay player in many child processes of this executable at once (the
/// game keeps a few process-wide statics, so one run per process), shows a progress bar, then aggregates the
/// children's traces into the report. The plan is a fixed list of pieces; a shard plays every N-th of them and
/// leaves its raw records (traces and <see cref="BalanceShard"/>) for <see cref="Merge"/>, which builds the report a
/// whole run would have written.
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

    /// <summary>Runs everything (or the shard the settings name); returns the exit code (0 done, 1 tuning file refused or runs failed).</summary>
    public int Run()
    {
        if (!TryLoadTuning(settings.Tuning, console, out var source, out var validation))
        {
            return 1;
        }
        var outDir = Path.GetFullPath(settings.OutDir);
        var runsDir = Path.Combine(outDir, "runs");
        var workDir = Path.Combine(outDir, "work");
        Directory.CreateDirectory(runsDir);
        var tuningCopy = Path.Combine(outDir, "tuning.json");
        File.WriteAllBytes(tuningCopy, source.Bytes);

        var all = Plan(settings, tuningCopy, runsDir, workDir);
        var shard = settings.Shard;
        var specs = shard == null ? all : all.Where(p => p.Index % shard.Value.Count == shard.Value.Index).ToList();
        _totalStages = specs.Sum(s => s.Plan.LastStage - s.Plan.FirstStage + 1);
        var what = shard is { } sh ? string.Create(CultureInfo.InvariantCulture, $"shard {sh.Index}/{sh.Count}: {specs.Count} of {all.Count} pieces") : $"{all.Count} pieces";
        console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"duelfield-tools balance: {settings.Runs} runs in {what} of stages {settings.FirstStage}-{settings.LastStage} (skills {string.Join(" ", settings.Skills.Select(s => s.ToString("0.##", CultureInfo.InvariantCulture)))}), {Math.Min(settings.Jobs, Math.Max(1, specs.Count))} at a time; tuning {source.Name} sha256 {validation.Sha256}"));

        _clock.Start();
        var records = Play(specs);
        _clock.Stop();
        DrawProgress();
        if (interactive)
        {
            console.WriteLine();
        }
        foreach (var failure in records.Values.Select(r => r.Error).OfType<string>())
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
        var ok = records.Count == specs.Count && records.Values.All(r => r.Error == null);
        if (shard is { } part)
        {
            new BalanceShard
            {
                Settings = BalanceShard.Describe(settings),
                Tuning = settings.Tuning,
                Index = part.Index,
                Count = part.Count,
                TuningSource = source.Name,
                TuningSha256 = validation.Sha256,
                WallSeconds = _clock.Elapsed.TotalSeconds,
                Pieces = specs.Where(p => records.ContainsKey(p.Name)).Select(p => records[p.Name]).ToList(),
            }.Save(outDir);
            console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"duelfield-tools balance: shard {part.Index}/{part.Count} played {records.Count} pieces in {_clock.Elapsed.TotalSeconds:0.0} s; records in {outDir} (merge them with 'duelfield-tools balance merge DIR...')"));
            return ok ? 0 : 1;
        }
        Report = BuildReport(settings, source.Name, validation.Sha256, source.Bytes, all, records, _clock.Elapsed.TotalSeconds, Math.Min(settings.Jobs, all.Count));
        Report.WriteTo(outDir);
        console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"duelfield-tools balance: {Report.Skills.Sum(k => k.Runs)} runs in {_clock.Elapsed.TotalSeconds:0.0} s (runs' own time {Report.SequentialSeconds:0.0} s, speed-up {Report.SequentialSeconds / Math.Max(0.001, Report.WallSeconds):0.0}x); report in {outDir}"));
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Builds the report from the records of shards in <paramref name="shardDirs"/> into <paramref name="outDir"/>:
    /// every shard of one plan exactly once, with the same tuning file. Returns the exit code (2 when the shards do
    /// not make one whole plan, 1 when a piece failed).
    /// </summary>
    public static int Merge(IReadOnlyList<string> shardDirs, string outDir, TextWriter console)
    {
        var shards = new List<(BalanceShard Shard, string Dir)>();
        foreach (var dir in shardDirs)
        {
            try
            {
                shards.Add((BalanceShard.Load(dir), Path.GetFullPath(dir)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                console.WriteLine($"duelfield-tools balance merge: {dir}: {e.Message}");
                return 2;
            }
        }
        var first = shards[0].Shard;
        var problem = shards.Select(s => s.Shard.Settings != first.Settings ? $"{s.Dir} was played with other settings ({s.Shard.Settings} against {first.Settings})"
                : s.Shard.TuningSha256 != first.TuningSha256 ? $"{s.Dir} played another tuning file (sha256 {s.Shard.TuningSha256})"
                : s.Shard.Count != first.Count ? $"{s.Dir} is shard {s.Shard.Index}/{s.Shard.Count} of another split than {first.Count}"
                : null).FirstOrDefault(p => p != null);
        var indexes = shards.Select(s => s.Shard.Index).ToList();
        if (problem == null && indexes.Distinct().Count() != indexes.Count)
        {
            problem = $"a shard is given twice ({string.Join(", ", indexes.GroupBy(i => i).Where(g => g.Count() > 1).Select(g => $"{g.Key}/{first.Count}"))})";
        }
        if (problem == null && indexes.Count != first.Count)
        {
            problem = $"shards missing: {string.Join(", ", Enumerable.Range(0, first.Count).Except(indexes).Select(i => $"{i}/{first.Count}"))}";
        }
        if (problem != null)
        {
            console.WriteLine($"duelfield-tools balance merge: {problem}");
            return 2;
        }
        var settings = BalanceShard.Parse(first.Settings) with { Tuning = first.Tuning };
        var tuning = File.ReadAllBytes(Path.Combine(shards[0].Dir, "tuning.json"));
        var all = Plan(settings, "", "", "");
        var records = new Dictionary<string, BalancePieceRecord>(StringComparer.Ordinal);
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (shard, dir) in shards)
        {
            foreach (var piece in shard.Pieces)
            {
                records[piece.Name] = piece;
                owner[piece.Name] = dir;
            }
        }
        // Each piece's trace is read from the shard that played it.
        all = all.Select(p => p with { Plan = p.Plan with { TracePath = Path.Combine(owner.GetValueOrDefault(p.Name, shards[0].Dir), "runs", p.Name + ".jsonl") } }).ToList();
        BalanceReport report;
        try
        {
            report = BuildReport(settings with { OutDir = outDir }, first.TuningSource, first.TuningSha256, tuning, all, records,
                shards.Max(s => s.Shard.WallSeconds), settings.Jobs);
        }
        catch (InvalidDataException e)
        {
            // A damaged run trace in a shard's folder: named, and no report is written from it.
            console.WriteLine($"duelfield-tools balance merge: {e.Message}");
            return 2;
        }
        var full = Path.GetFullPath(outDir);
        report.WriteTo(full);
        File.WriteAllBytes(Path.Combine(full, "tuning.json"), tuning);
        console.WriteLine($"duelfield-tools balance merge: {shards.Count} shards, {records.Count} of {all.Count} pieces; report in {full}");
        return records.Count == all.Count && records.Values.All(r => r.Error == null) ? 0 : 1;
    }

    /// <summary>Loads and checks a tuning file as the game would; false (with the reasons written) when it would not load.</summary>
    public static bool TryLoadTuning(string? name, TextWriter console, out TuningSource source, out TuningValidation validation)
    {
        validation = null!;
        try
        {
            source = TuningSource.Load(name);
        }
        catch (TuningSourceException e)
        {
            console.WriteLine($"duelfield-tools balance: {e.Message}");
            source = null!;
            return false;
        }
        validation = TuningValidator.Validate(source.Bytes, source.Name);
        if (!validation.WouldLoad)
        {
            console.Write(validation.Format());
            console.WriteLine("duelfield-tools balance: the game would not load this tuning file; nothing was played.");
            return false;
        }
        return true;
    }

    /// <summary>Every piece of the plan in a fixed order: skill, run, stage range. The same settings give the same list on every machine.</summary>
    public static IReadOnlyList<BalancePiece> Plan(BalanceSettings settings, string tuningFile, string runsDir, string workDir)
    {
        var pieces = new List<BalancePiece>();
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
                        TuningFile = tuningFile,
                        DataDir = Path.Combine(workDir, name),
                        TracePath = Path.Combine(runsDir, name + ".jsonl"),
                        StuckFrames = settings.StuckFrames,
                        Lang = settings.Lang,
                    };
                    pieces.Add(new BalancePiece(pieces.Count, name, settings.Skills[k], r, plan));
                }
            }
        }
        return pieces;
    }

    /// <summary>Plays the pieces in parallel child processes; the records by piece name.</summary>
    private Dictionary<string, BalancePieceRecord> Play(IReadOnlyList<BalancePiece> specs)
    {
        var results = new ConcurrentDictionary<string, BalancePieceRecord>(StringComparer.Ordinal);
        using (var ticker = new Timer(_ => DrawProgress(), null, 0, interactive ? 250 : 10_000))
        {
            // One thread per slot: each waits on its child process, so pool threads would only ramp up slowly.
            // The longest pieces first (weaker players, later stages), so no long one is left for the end.
            var queue = new ConcurrentQueue<BalancePiece>(specs.OrderBy(s => s.Skill).ThenByDescending(s => s.Plan.FirstStage).ThenBy(s => s.Index));
            var workers = Enumerable.Range(0, Math.Clamp(settings.Jobs, 1, specs.Count == 0 ? 1 : specs.Count)).Select(_ => new Thread(() =>
            {
                while (queue.TryDequeue(out var piece))
                {
                    var (finished, seconds, error, started) = RunChild(piece.Plan);
                    if (started)
                    {
                        results[piece.Name] = new BalancePieceRecord(piece.Name, finished, seconds, error);
                    }
                    else
                    {
                        lock (_gate)
                        {
                            console.WriteLine("duelfield-tools balance: " + error);
                        }
                    }
                }
            }) { IsBackground = true, Name = "balance run" }).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
        }
        return new Dictionary<string, BalancePieceRecord>(results, StringComparer.Ordinal);
    }

    /// <summary>The report of a whole plan from its pieces' records and traces (in plan order, so a merge writes what one run would).</summary>
    private static BalanceReport BuildReport(BalanceSettings settings, string sourceName, string sha256, byte[] tuning, IReadOnlyList<BalancePiece> all,
        IReadOnlyDictionary<string, BalancePieceRecord> records, double wallSeconds, int jobs)
    {
        var table = new DataCode();
        table.FillBuiltIn();
        TuningReader.Apply(tuning, table, japanese: false);
        var segments = Segments(settings.FirstStage, settings.LastStage, settings.SegmentStages).Count;
        // The pieces of one run, stage order, make the run.
        var runs = all.Where(p => records.ContainsKey(p.Name))
            .GroupBy(p => (p.Skill, p.Run))
            .OrderBy(g => g.Key.Skill).ThenBy(g => g.Key.Run)
            .Select(g =>
            {
                var pieces = g.OrderBy(p => p.Plan.FirstStage).ToList();
                var events = pieces.SelectMany(p => ReadTrace(p.Plan.TracePath)).ToList();
                return new BalanceRunTrace(g.Key.Skill, RunSeed(settings.Seed, g.Key.Run), settings.FirstStage, settings.LastStage,
                    events, pieces.Count == segments && pieces.All(p => records[p.Name].Finished), pieces.Sum(p => records[p.Name].WallSeconds));
            })
            .ToList();
        var prices = table.OPEN_COINS.Take(Game.MainProcessCode.CHARA_MAX).ToList();
        return new BalanceReport
        {
            TuningSource = sourceName,
            TuningSha256 = sha256,
            Seed = settings.Seed,
            FirstStage = settings.FirstStage,
            LastStage = settings.LastStage,
            Runs = settings.Runs,
            Segments = segments,
            Lang = settings.Lang,
            Jobs = jobs,
            WallSeconds = wallSeconds,
            SequentialSeconds = runs.Sum(r => r.WallSeconds),
            Prices = prices,
            StageEnemies = table.STAGE_ENEMY_MAX.ToList(),
            BonusStages = Enumerable.Range(0, DataCode.STAGE_MAX).Select(i => table.BONUS_STAGE[i] == 1 || table.STAGE_TYPE[i] == 4).ToList(),
            RepeatCommand = RepeatCommand(settings),
            Skills = BalanceReport.Aggregate(runs, settings.FirstStage, settings.LastStage, prices),
            RunTraces = runs,
        };
    }

    /// <summary>A child's trace; <see cref="InvalidDataException"/> names the file and line of a line that is not one.</summary>
    private static List<TraceEvent> ReadTrace(string path)
    {
        var events = new List<TraceEvent>();
        if (!File.Exists(path))
        {
            return events;
        }
        var number = 0;
        foreach (var line in File.ReadLines(path))
        {
            number++;
            if (!TraceEvent.TryParse(line, out var e, out var error))
            {
                throw new InvalidDataException($"{path}, line {number}: {error}");
            }
            events.Add(e!);
        }
        return events;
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

    private (bool Finished, double Seconds, string? Error, bool Started) RunChild(BalanceRunPlan plan)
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
            string? error = null;
            if (process.ExitCode is not 0 and not 3)
            {
                lock (stderr)
                {
                    error = $"run skill {plan.Skill} seed {plan.Seed} failed with exit code {process.ExitCode}: {stderr.ToString().Trim()}";
                }
            }
            return (finished, watch.Elapsed.TotalSeconds, error, true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return (false, 0, $"run skill {plan.Skill} seed {plan.Seed} could not run: {e.Message}", false);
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

    private static string RepeatCommand(BalanceSettings settings)
    {
        var text = new StringBuilder("duelfield-tools balance");
        if (settings.Tuning != null)
        {
            text.Append(" --tuning ").Append(settings.Tuning);
        }
        text.Append(CultureInfo.InvariantCulture, $" --runs {settings.Runs} --skill {string.Join(" ", settings.Skills.Select(s => s.ToString("0.##", CultureInfo.InvariantCulture)))}");
        text.Append(CultureInfo.InvariantCulture, $" --stages {settings.FirstStage}-{settings.LastStage} --seed {settings.Seed} --segment {settings.SegmentStages} --lang {settings.Lang}");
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
