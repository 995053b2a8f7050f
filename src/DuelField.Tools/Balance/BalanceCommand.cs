/*
 * Turns the balance command line into work: it declares the options, checks their values together
 * and hands a BalanceSettings to one BalanceRunner, or to two of them when files are compared.
 * Problems found by these checks are gathered before anything is played, so one refusal can list
 * several and returns 2. The merge subcommand plays nothing and builds a report from records
 * already written. The hidden child verb is the receiving end of BalanceRunPlan.ToArguments, so
 * its option names must stay in step with what that method writes. Both verbs read stage ranges
 * through the same TryParseStages.
 */
using System.CommandLine;
using System.Globalization;
using DuelField.Operator;

namespace DuelField.Tools.Balance;

/// <summary>
/// "duelfield-tools balance [--tuning FILE|URL] [--runs N] [--skill S…] [--stages A-B] [--seed S] [--out DIR] [--jobs N]
/// [--compare A B] [--shard I/N]", its "merge DIR…" subcommand, and the hidden child verb each parallel run is started with.
/// </summary>
public static class BalanceCommand
{
    public const string Verb = "balance";
    public const string MergeVerb = "merge";

    /// <summary>The verb a child run is started with; not meant to be typed.</summary>
    public const string ChildVerb = "balance-run";

    /// <summary>
    /// The options are only declarations here; the lambda given to SetAction runs when the command
    /// is invoked and reads their values from the parse result. The number it returns is the exit
    /// code: 2 for refused arguments, otherwise what the runner or the comparison returned.
    /// </summary>
    public static Command Create(TextWriter output, TextWriter errors)
    {
        // This option has no default factory, so a null value means it was not given. The clash
        // check with --compare relies on that: with a default here, a comparison would be refused
        // each time.
        var tuning = new Option<string>("--tuning") { Description = "Tuning file or address (default: the bundled file).", HelpName = "FILE|URL" };
        // The count is for the whole plan, not per skill: the default 12 over the three default
        // skills comes to 4 runs each.
        var runs = new Option<int>("--runs") { Description = "Runs in all, shared evenly among the skills.", HelpName = "N", DefaultValueFactory = _ => 12 };
        var skill = new Option<double[]>("--skill")
        {
            Description = "Skills from 0 to 1, one line per skill in the charts.",
            HelpName = "S",
            AllowMultipleArgumentsPerToken = true,
            DefaultValueFactory = _ => [1.0, 0.6, 0.3],
        };
        // Indexes count from 0, while the comparison's tables and charts print index + 1, so the
        // default 0-44 appears there as stages 1 to 45.
        var stages = new Option<string>("--stages") { Description = "Stage indexes A-B, 0 to 44.", HelpName = "A-B", DefaultValueFactory = _ => "0-44" };
        var seed = new Option<ulong>("--seed") { Description = "Seed of the whole run; each run's seed is derived from it.", HelpName = "S", DefaultValueFactory = _ => 1UL };
        var outDir = new Option<string>("--out") { Description = "Folder of the report (or of the shard's records).", HelpName = "DIR", DefaultValueFactory = _ => "balance-report" };
        var lang = new Option<string>("--lang") { Description = "Device language of the simulated players, en or ja (ja gets the rectangle and trap advertisements where the file says so).", HelpName = "CODE", DefaultValueFactory = _ => "en" };
        var segment = new Option<int>("--segment") { Description = "Longest piece of a run one process plays, in stages (0 = the whole range).", HelpName = "N", DefaultValueFactory = _ => 15 };
        var jobs = new Option<int>("--jobs") { Description = "Runs at the same time (one per core unless given).", HelpName = "N", DefaultValueFactory = _ => Environment.ProcessorCount };
        // The arity makes the parser turn away one or three values before the action runs, so the
        // action can index files[0] and files[1] without checking the length.
        var compare = new Option<string[]>("--compare")
        {
            Description = "Play two tuning files A and B with the same seeds and skills and report the changes from A to B with their 95 % intervals (instead of --tuning).",
            HelpName = "A B",
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
        };
        var shard = new Option<string>("--shard")
        {
            Description = "Play only share I of N of the plan (I from 0 to N-1) and write its raw records to --out; build the report with 'balance merge'.",
            HelpName = "I/N",
        };
        var command = new Command(Verb, "Plays the campaign headless with the autoplay player and reports difficulty and economy per stage.")
        {
            tuning, runs, skill, stages, seed, outDir, jobs, segment, lang, compare, shard,
        };
        command.SetAction(parse =>
        {
            var problems = new List<string>();
            var range = parse.GetValue(stages)!;
            if (!TryParseStages(range, out var first, out var last))
            {
                problems.Add($"--stages expects A-B with 0 <= A <= B <= 44, got '{range}'");
            }
            var skills = parse.GetValue(skill) ?? [];
            // The finite test has to be there because NaN is neither below 0 nor above 1 and would
            // pass the two range tests.
            if (skills.Length == 0 || skills.Any(s => !double.IsFinite(s) || s < 0 || s > 1))
            {
                problems.Add("--skill expects numbers from 0 to 1");
            }
            // Repeated skills count once, as they do in the settings below: "--skill 0.6 0.6"
            // needs only one run. Math.Max keeps the minimum at 1 when the skill list is empty.
            if (parse.GetValue(runs) < Math.Max(1, skills.Distinct().Count()))
            {
                problems.Add("--runs must be at least 1 for each skill");
            }
            var language = parse.GetValue(lang)!;
            // Normalize only decides whether the code is accepted; the settings carry the text as
            // it was typed.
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
            (int, int)? part = null;
            // Without --shard, part stays null, which stands for the whole plan.
            if (parse.GetValue(shard) is { } shardText)
            {
                if (TryParseShard(shardText, out var index, out var count))
                {
                    part = (index, count);
                }
                else
                {
                    problems.Add($"--shard expects I/N with 0 <= I < N (for example 0/3), got '{shardText}'");
                }
            }
            // GetResult tells whether --compare was given, so files is null exactly when it was
            // not, whatever GetValue yields for an absent array option. The later tests of files
            // != null choose between comparing and a single run.
            var files = parse.GetResult(compare) != null ? parse.GetValue(compare) : null;
            if (files != null && parse.GetValue(tuning) != null)
            {
                problems.Add("--compare names both tuning files: leave out --tuning");
            }
            // A shard writes raw records that become a report only through merge, while Compare
            // needs a finished report from each runner straight away.
            if (files != null && part != null)
            {
                problems.Add("--compare plays both files whole: it does not take --shard");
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
                Shard = part,
            };
            // True only when writing to the real console and that console is not redirected;
            // "balance > log.txt" or a caller's own writer gives false.
            var interactive = ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected;
            return files != null ? Compare(settings, files[0], files[1], output, interactive) : new BalanceRunner(settings, output, interactive).Run();
        });

        var dirs = new Argument<string[]>("DIR") { Description = "The --out folders of the shards, every shard of the plan once.", Arity = ArgumentArity.OneOrMore };
        // A separate option object from the parent's --out, although name and default are the
        // same: the merge action reads its value through this object.
        var mergeOut = new Option<string>("--out") { Description = "Folder of the report.", HelpName = "DIR", DefaultValueFactory = _ => "balance-report" };
        var merge = new Command(MergeVerb, "Builds the report of a whole plan from the raw records its shards wrote (balance --shard I/N).") { dirs, mergeOut };
        merge.SetAction(parse => BalanceRunner.Merge(parse.GetValue(dirs)!, parse.GetValue(mergeOut)!, output));
        command.Subcommands.Add(merge);
        return command;
    }

    /// <summary>Plays both files with the same plan into OUT/a and OUT/b, then writes the comparison into OUT.</summary>
    public static int Compare(BalanceSettings settings, string fileA, string fileB, TextWriter output, bool interactive)
    {
        var reports = new List<BalanceReport>();
        var exit = 0;
        // The order matters: reports[0] must be A and reports[1] B, because changes are reported
        // as B − A.
        foreach (var (file, sub) in new[] { (fileA, "a"), (fileB, "b") })
        {
            // Only the file and the folder differ between the two copies. Seed, skills, runs and
            // stages stay equal, which lets BalanceComparison.Of find a partner in B for a run of
            // A.
            var runner = new BalanceRunner(settings with { Tuning = file, OutDir = Path.Combine(settings.OutDir, sub) }, output, interactive);
            // The higher exit code is kept, so a non-zero result for A is not hidden by a 0 for B.
            // The comparison is still written as long as both runners left a report.
            exit = Math.Max(exit, runner.Run());
            // Without a report there is nothing to pair: the method stops with 1, and if A is the
            // one lacking, B is not played.
            if (runner.Report == null)
            {
                return 1;
            }
            reports.Add(runner.Report);
        }
        var comparison = BalanceComparison.Of(reports[0], reports[1]);
        var folder = Path.GetFullPath(settings.OutDir);
        comparison.WriteTo(folder);
        // A stage counts once per skill even if all three of its measures are marked, and again
        // for another skill where it is marked.
        var marked = comparison.Skills.Sum(k => k.Stages.Count(s => s.WinShare.Marked || s.ClearSeconds.Marked || s.CoinsPerMinute.Marked));
        output.WriteLine($"duelfield-tools balance: comparison in {folder} ({marked} stage changes larger than their 95 % interval)");
        return exit;
    }

    /// <summary>"I/N" with 0 &lt;= I &lt; N &lt;= 10000.</summary>
    public static bool TryParseShard(string text, out int index, out int count)
    {
        // Both outputs need a value on the paths where the && chain stops early. After a false
        // result they may still hold parsed numbers ("5/3" leaves 5 and 3), so callers must go by
        // the return value.
        index = count = 0;
        var parts = text.Split('/');
        // NumberStyles.None takes digits only, so a sign or a blank fails and index needs no test
        // against negatives. "0/3" and "2/3" pass; "3/3" fails on index < count.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out index)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out count)
            && count is >= 1 and <= 10_000 && index < count;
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

    /// <summary>
    /// Accepts "A-B" or a single index: "7" gives 7 to 7, "3-10" gives 3 to 10, "10-3" and "0-45"
    /// are refused. "-5" splits into an empty part and "5", and the empty part fails to parse. As
    /// with shards, the outputs mean nothing after false.
    /// </summary>
    public static bool TryParseStages(string text, out int first, out int last)
    {
        first = last = 0;
        var parts = text.Split('-');
        // A single part that is not a number falls through to the last return, where the length
        // test makes it false.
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
    public static Command CreateChild(TextWriter output, TextWriter errors)
    {
        var skill = new Option<double>("--skill") { Required = true };
        var seed = new Option<ulong>("--seed") { Required = true };
        var stages = new Option<string>("--stages") { Required = true };
        var tuning = new Option<string>("--tuning") { Required = true };
        var dataDir = new Option<string>("--data-dir") { Required = true };
        var trace = new Option<string>("--trace") { Required = true };
        // This default and the one for --lang repeat the defaults of BalanceRunPlan; ToArguments
        // passes both explicitly, so they matter only when the verb is started by hand.
        var stuck = new Option<long>("--stuck-frames") { DefaultValueFactory = _ => 200_000L };
        var lang = new Option<string>("--lang") { DefaultValueFactory = _ => "en" };
        var command = new Command(ChildVerb, "One balance run (started by 'duelfield-tools balance').") { skill, seed, stages, tuning, dataDir, trace, stuck, lang };
        // Hidden keeps the verb out of the help text; it can still be invoked.
        command.Hidden = true;
        command.SetAction(parse =>
        {
            if (!TryParseStages(parse.GetValue(stages) ?? "", out var first, out var last) || parse.GetValue(skill) is < 0 or > 1)
            {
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
        });
        return command;
    }
}
