using System.CommandLine;
using System.Globalization;
using DuelField.Operator;

namespace DuelField.Tools.Balance;

/// <summary>
/// "duelfield-tools balance [--tuning FILE|URL] [--runs N] [--skill S…] [--stages A-B] [--seed S] [--out DIR] [--jobs N]",
/// and the hidden child verb each parallel run is started with.
/// </summary>
public static class BalanceCommand
{
    /// <summary>The verb a child run is started with; not meant to be typed.</summary>
    public const string ChildVerb = "balance-run";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var tuning = new Option<string>("--tuning") { Description = "Tuning file or address (default: the bundled file).", HelpName = "FILE|URL" };
        var runs = new Option<int>("--runs") { Description = "Runs in all, shared evenly among the skills.", HelpName = "N", DefaultValueFactory = _ => 12 };
        var skill = new Option<double[]>("--skill")
        {
            Description = "Skills from 0 to 1, one line per skill in the charts.",
            HelpName = "S",
            AllowMultipleArgumentsPerToken = true,
            DefaultValueFactory = _ => [1.0, 0.6, 0.3],
        };
        var stages = new Option<string>("--stages") { Description = "Stage indexes A-B, 0 to 44.", HelpName = "A-B", DefaultValueFactory = _ => "0-44" };
        var seed = new Option<ulong>("--seed") { Description = "Seed of the whole run; each run's seed is derived from it.", HelpName = "S", DefaultValueFactory = _ => 1UL };
        var outDir = new Option<string>("--out") { Description = "Folder of the report.", HelpName = "DIR", DefaultValueFactory = _ => "balance-report" };
        var lang = new Option<string>("--lang") { Description = "Device language of the simulated players, en or ja (ja gets the rectangle and trap advertisements where the file says so).", HelpName = "CODE", DefaultValueFactory = _ => "en" };
        var segment = new Option<int>("--segment") { Description = "Longest piece of a run one process plays, in stages (0 = the whole range).", HelpName = "N", DefaultValueFactory = _ => 15 };
        var jobs = new Option<int>("--jobs") { Description = "Runs at the same time (one per core unless given).", HelpName = "N", DefaultValueFactory = _ => Environment.ProcessorCount };
        var command = new RootCommand("Plays the campaign headless with the autoplay player and reports difficulty and economy per stage.")
        {
            tuning, runs, skill, stages, seed, outDir, jobs, segment, lang,
        };
        var parse = command.Parse(args, ToolsProgram.Parsing);
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            return parse.Invoke();
        }
        var problems = parse.Errors.Select(e => e.Message).ToList();
        if (problems.Count > 0)
        {
            return Refuse(problems, errors);
        }
        var range = parse.GetValue(stages)!;
        if (!TryParseStages(range, out var first, out var last))
        {
            problems.Add($"--stages expects A-B with 0 <= A <= B <= 44, got '{range}'");
        }
        var skills = parse.GetValue(skill) ?? [];
        if (skills.Length == 0 || skills.Any(s => !double.IsFinite(s) || s < 0 || s > 1))
        {
            problems.Add("--skill expects numbers from 0 to 1");
        }
        if (parse.GetValue(runs) < Math.Max(1, skills.Distinct().Count()))
        {
            problems.Add("--runs must be at least 1 for each skill");
        }
        var language = parse.GetValue(lang)!;
        if (Engine.Services.SystemLanguage.Normalize(language) == null)
        {
            problems.Add($"--lang expects a language code such as en or ja, got '{language}'");
        }
        if (parse.GetValue(segment) < 0)
        {
            problems.Add("--segment must be 0 or more");
        }
        if (parse.GetValue(jobs) < 1)
        {
            problems.Add("--jobs must be 1 or more");
        }
        if (problems.Count > 0)
        {
            return Refuse(problems, errors);
        }
        var settings = new BalanceSettings
        {
            Tuning = parse.GetValue(tuning),
            Runs = parse.GetValue(runs),
            Skills = skills.Distinct().ToList(),
            FirstStage = first,
            LastStage = last,
            Seed = parse.GetValue(seed),
            OutDir = parse.GetValue(outDir)!,
            Jobs = parse.GetValue(jobs),
            SegmentStages = parse.GetValue(segment),
            Lang = language,
        };
        var interactive = ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected;
        return new BalanceRunner(settings, output, interactive).Run();
    }

    private static int Refuse(IEnumerable<string> problems, TextWriter errors)
    {
        foreach (var p in problems)
        {
            errors.WriteLine($"duelfield-tools balance: {p}");
        }
        errors.WriteLine("Try 'duelfield-tools balance --help'.");
        return 2;
    }

    public static bool TryParseStages(string text, out int first, out int last)
    {
        first = last = 0;
        var parts = text.Split('-');
        if (parts.Length == 1 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out first))
        {
            last = first;
            return first is >= 0 and <= 44;
        }
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out first)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out last)
            && first >= 0 && first <= last && last <= 44;
    }

    /// <summary>The child verb: one run, its progress on standard output.</summary>
    public static int RunChild(string[] args, TextWriter output, TextWriter errors)
    {
        var skill = new Option<double>("--skill") { Required = true };
        var seed = new Option<ulong>("--seed") { Required = true };
        var stages = new Option<string>("--stages") { Required = true };
        var tuning = new Option<string>("--tuning") { Required = true };
        var dataDir = new Option<string>("--data-dir") { Required = true };
        var trace = new Option<string>("--trace") { Required = true };
        var stuck = new Option<long>("--stuck-frames") { DefaultValueFactory = _ => 200_000L };
        var lang = new Option<string>("--lang") { DefaultValueFactory = _ => "en" };
        var command = new RootCommand("One balance run (started by 'duelfield-tools balance').") { skill, seed, stages, tuning, dataDir, trace, stuck, lang };
        var parse = command.Parse(args, ToolsProgram.Parsing);
        if (parse.Errors.Count > 0 || !TryParseStages(parse.GetValue(stages) ?? "", out var first, out var last)
            || parse.GetValue(skill) is < 0 or > 1)
        {
            foreach (var e in parse.Errors)
            {
                errors.WriteLine($"duelfield-tools {ChildVerb}: {e.Message}");
            }
            errors.WriteLine($"duelfield-tools {ChildVerb}: bad arguments");
            return 2;
        }
        return BalanceChild.Run(new BalanceRunPlan
        {
            Skill = parse.GetValue(skill),
            Seed = parse.GetValue(seed),
            FirstStage = first,
            LastStage = last,
            TuningFile = parse.GetValue(tuning)!,
            DataDir = parse.GetValue(dataDir)!,
            TracePath = parse.GetValue(trace)!,
            StuckFrames = parse.GetValue(stuck),
            Lang = parse.GetValue(lang) ?? "en",
        }, output);
    }
}
