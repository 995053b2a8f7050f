/*
 * Reduces event traces of autoplay runs to statistics by skill, stage and character, and renders
 * them as tables, prose and charts. BalanceRunner hands its traces to Aggregate, puts the
 * resulting SkillFigures into a BalanceReport together with prices and stage data, and calls
 * WriteTo, which draws on the CSV, Markdown, timing and chart methods. Those methods only read the
 * init-only properties, so they can be called in any order once the object is built. Two
 * conventions run through the code: stages are zero-based indexes until they are shown to a
 * reader, and NaN means that there was nothing to measure.
 */
using System.Globalization;
using System.Text;
using DuelField.Operator;
using DuelField.Tools.Charts;
using DuelField.Tools.Validation;

namespace DuelField.Tools.Balance;

/// <summary>The trace of one finished child run and what it was asked to play.</summary>
public sealed record BalanceRunTrace(double Skill, ulong Seed, int FirstStage, int LastStage, IReadOnlyList<TraceEvent> Events, bool Finished, double WallSeconds);

/// <summary>Per stage and skill: what the runs that played the stage saw, averaged per run.</summary>
public sealed record StageFigures
{
    /// <summary>
    /// Zero-based and absolute, not relative to the first stage of the range, because it also
    /// indexes StageEnemies and BonusStages.
    /// </summary>
    public int Stage { get; init; }
    /// <summary>
    /// Counts runs with at least one bout here. It is the divisor of the per-run averages below,
    /// except CumulativeCoins, which divides by all runs of the skill.
    /// </summary>
    public int RunsPlayed { get; init; }
    public int Bouts { get; init; }
    public int BoutsWon { get; init; }
    /// <summary>
    /// Three bouts won of four give 0.75. Without the zero check the cast to double would still
    /// yield NaN for 0/0; the check states the case openly.
    /// </summary>
    public double WinShare => Bouts == 0 ? double.NaN : BoutsWon / (double)Bouts;
    public int Clears { get; init; }
    public double ClearShare => RunsPlayed == 0 ? double.NaN : Clears / (double)RunsPlayed;
    public double ClearSecondsMean { get; init; } = double.NaN;
    public double ClearSecondsP90 { get; init; } = double.NaN;
    /// <summary>
    /// Mean of the banked coins over the runs that played the stage, so a run that ended earlier
    /// does not pull it down.
    /// </summary>
    public double Coins { get; init; } = double.NaN;
    public double CoinsWithoutBonus { get; init; } = double.NaN;
    /// <summary>
    /// Mean running total over all runs of the skill, including those that never got this far. It
    /// can therefore differ from the sum of Coins over the stages.
    /// </summary>
    public double CumulativeCoins { get; init; } = double.NaN;
    /// <summary>
    /// Mean number of bouts marked as lost. A bout whose outcome is missing counts in Bouts but
    /// neither here nor in BoutsWon.
    /// </summary>
    public double Deaths { get; init; } = double.NaN;
    /// <summary>
    /// Mean number of won bouts whose trace reports more than one in Dies; lost bouts do not count,
    /// whatever they report.
    /// </summary>
    public double Chains { get; init; } = double.NaN;
    public double FireKnockOuts { get; init; } = double.NaN;
    /// <summary>
    /// A plain total over the runs, as is BonusLost, unlike the averages above.
    /// </summary>
    public int GiveUps { get; init; }
    public int BonusLost { get; init; }
}

/// <summary>When a character comes within reach at one skill: by coins earned, and when the runs actually bought it.</summary>
public sealed record CharacterFigures(int Chara, int Price, double AffordableStage, double BoughtStage, double BoughtShare, double OfferedShare);

/// <summary>
/// Stages has one entry per stage of the range in ascending order, even for stages nobody played;
/// Characters starts at number 1, so its list position is one less than the character number.
/// </summary>
public sealed record SkillFigures(double Skill, int Runs, int FinishedRuns, IReadOnlyList<StageFigures> Stages, IReadOnlyList<CharacterFigures> Characters);

/// <summary>
/// Turns the traces of many autoplay runs into the operator's report: per stage and skill the share of bouts won,
/// time to clear, coins with and without rewarded bonuses, deaths, fire chains, and when each character becomes
/// affordable; written as CSV, a Markdown summary and charts (PNG and SVG).
/// </summary>
public sealed class BalanceReport
{
    public required string TuningSource { get; init; }
    public required string TuningSha256 { get; init; }
    public required ulong Seed { get; init; }
    public required int FirstStage { get; init; }
    /// <summary>
    /// Inclusive, like FirstStage: stages 0 to 44 make 45 entries per skill.
    /// </summary>
    public required int LastStage { get; init; }
    /// <summary>Runs in all, over every skill.</summary>
    public required int Runs { get; init; }

    /// <summary>Device language of the simulated players.</summary>
    public string Lang { get; init; } = "en";

    /// <summary>Pieces each run was played in (each from a prepared store).</summary>
    public int Segments { get; init; } = 1;
    public required int Jobs { get; init; }
    public required double WallSeconds { get; init; }
    /// <summary>
    /// Indexed by character number. Entry 0 is the character the player starts with, so the
    /// calculations skip it and the counts shown use Prices.Count - 1.
    /// </summary>
    public required IReadOnlyList<int> Prices { get; init; }
    /// <summary>
    /// Indexed by absolute stage, as is BonusStages, so both lists must reach LastStage even when
    /// the range starts late; a shorter list makes the CSV and Markdown output throw.
    /// </summary>
    public required IReadOnlyList<int> StageEnemies { get; init; }
    public required IReadOnlyList<bool> BonusStages { get; init; }
    public required string RepeatCommand { get; init; }
    /// <summary>
    /// The order matters: it sets the order of the sections and findings, and a skill's position
    /// picks its chart colour.
    /// </summary>
    public required IReadOnlyList<SkillFigures> Skills { get; init; }

    /// <summary>The runs the figures come from (for comparisons run by run).</summary>
    public IReadOnlyList<BalanceRunTrace> RunTraces { get; init; } = [];

    /// <summary>Sum of the runs' own durations: what the work would take on one core.</summary>
    public double SequentialSeconds { get; init; }

    /// <summary>
    /// Makes one entry per distinct skill, strongest first, with both stage bounds inclusive. No
    /// runs give an empty list. The runs' events are matched by their Stage value, so their order
    /// within a trace does not affect the stage figures.
    /// </summary>
    public static IReadOnlyList<SkillFigures> Aggregate(IReadOnlyList<BalanceRunTrace> runs, int firstStage, int lastStage, IReadOnlyList<int> prices)
    {
        var result = new List<SkillFigures>();
        foreach (var group in runs.GroupBy(r => r.Skill).OrderByDescending(g => g.Key))
        {
            var list = group.ToList();
            var stages = new List<StageFigures>();
            // One running total per run, kept across the stage loop; this is why the stages must
            // be visited in ascending order.
            var cumulative = new double[list.Count];
            for (var s = firstStage; s <= lastStage; s++)
            {
                var played = 0;
                var bouts = 0;
                var won = 0;
                var clears = new List<double>();
                var clearCount = 0;
                double coins = 0, plain = 0, deaths = 0, chains = 0, fire = 0;
                int giveUps = 0, bonusLost = 0;
                for (var r = 0; r < list.Count; r++)
                {
                    var events = list[r].Events;
                    var here = events.Where(e => e.Stage == s).ToList();
                    var stageBouts = here.Where(e => e.Ev == "bout").ToList();
                    var results = here.Where(e => e.Ev == "result").ToList();
                    var banked = results.Sum(e => e.Banked ?? 0);
                    // Must come before the skip below, so that coins banked on a stage without
                    // bouts still enter the total. A run that stopped keeps its last total in the
                    // average: with runs at 100 and 50 coins, and only the first earning 30 more,
                    // the mean becomes (130 + 50) / 2 = 90, while Coins for that stage is 30.
                    cumulative[r] += banked;
                    // Without a bout the run did not play this stage, so it must not enlarge the
                    // divisor of the averages or add to the counts below.
                    if (stageBouts.Count == 0)
                    {
                        continue;
                    }
                    played++;
                    bouts += stageBouts.Count;
                    // Compared with true and false explicitly because Won may be absent; an absent
                    // value matches neither test.
                    won += stageBouts.Count(e => e.Won == true);
                    deaths += stageBouts.Count(e => e.Won == false);
                    chains += stageBouts.Count(e => e.Won == true && e.Dies > 1);
                    fire += stageBouts.Count(e => e.Won == true && e.Fire == true);
                    coins += banked;
                    // Adds up Base instead of Banked over the same results, so the two coin
                    // columns differ only by what Banked holds beyond Base.
                    plain += results.Sum(e => e.Base ?? 0);
                    foreach (var clear in here.Where(e => e.Ev == "clear"))
                    {
                        // Counts clears even when they carry no time; only timed ones enter the
                        // mean and the percentile. The count is capped at the number of runs that
                        // played when stored, so ClearShare cannot exceed 1 if a trace holds
                        // several clears of one stage.
                        clearCount++;
                        if (clear.Secs is { } secs)
                        {
                            clears.Add(secs);
                        }
                    }
                    giveUps += here.Count(e => e.Ev == "give_up");
                    bonusLost += here.Count(e => e.Ev == "bonus_lost");
                }
                stages.Add(new StageFigures
                {
                    Stage = s,
                    RunsPlayed = played,
                    Bouts = bouts,
                    BoutsWon = won,
                    Clears = Math.Min(clearCount, played),
                    ClearSecondsMean = clears.Count == 0 ? double.NaN : clears.Average(),
                    ClearSecondsP90 = Percentile(clears, 0.9),
                    Coins = played == 0 ? double.NaN : coins / played,
                    CoinsWithoutBonus = played == 0 ? double.NaN : plain / played,
                    CumulativeCoins = cumulative.Average(),
                    Deaths = played == 0 ? double.NaN : deaths / played,
                    Chains = played == 0 ? double.NaN : chains / played,
                    FireKnockOuts = played == 0 ? double.NaN : fire / played,
                    GiveUps = giveUps,
                    BonusLost = bonusLost,
                });
            }
            result.Add(new SkillFigures(group.Key, list.Count, list.Count(r => r.Finished), stages, Characters(list, firstStage, lastStage, prices)));
        }
        return result;
    }

    /// <summary>
    /// Works out, for the runs of one skill, when each character from number 1 up could be paid for
    /// and when it was really bought. The two are independent: the first looks only at coins earned
    /// and ignores spending.
    /// </summary>
    private static List<CharacterFigures> Characters(List<BalanceRunTrace> runs, int firstStage, int lastStage, IReadOnlyList<int> prices)
    {
        var figures = new List<CharacterFigures>();
        for (var c = 1; c < prices.Count; c++)
        {
            var affordable = new List<double>();
            var bought = new List<double>();
            var offered = 0;
            foreach (var run in runs)
            {
                // Coins earned from the start of the range, as if the player saved for this one character alone.
                double total = 0;
                var reached = double.NaN;
                // The NaN test ends the loop at the first stage that covers the price. With 200
                // coins banked per stage from stage 0 and a price of 500, the totals run 200, 400,
                // 600, so reached is 2, shown to readers as stage 3.
                for (var s = firstStage; s <= lastStage && double.IsNaN(reached); s++)
                {
                    total += run.Events.Where(e => e.Ev == "result" && e.Stage == s).Sum(e => e.Banked ?? 0);
                    if (total >= prices[c])
                    {
                        reached = s;
                    }
                }
                // Added even when still NaN, so that runs which never get there push the median
                // later instead of dropping out of it.
                affordable.Add(reached);
                // Only the first purchase counts. A run without one adds nothing to the list, so
                // the median covers buyers alone and has to be read together with the bought
                // share.
                var buy = run.Events.FirstOrDefault(e => e.Ev == "buy" && e.Chara == c);
                if (buy?.Stage is { } stage)
                {
                    bought.Add(stage);
                }
                // Any makes this at most one per run, however many offers were taken, which keeps
                // the share within 0 to 1.
                if (run.Events.Any(e => e.Ev == "offer_end" && e.Chara == c && e.Taken == true))
                {
                    offered++;
                }
            }
            figures.Add(new CharacterFigures(c, prices[c], Median(affordable), Median(bought),
                runs.Count == 0 ? 0 : bought.Count / (double)runs.Count, runs.Count == 0 ? 0 : offered / (double)runs.Count));
        }
        return figures;
    }

    /// <summary>Median of the values, counting a value never reached (NaN) as later than all others.</summary>
    public static double Median(IReadOnlyCollection<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        // NaN would otherwise sort before all numbers and make unreached values look earliest, so
        // it is turned into infinity for sorting and back again at the end.
        var sorted = values.OrderBy(v => double.IsNaN(v) ? double.PositiveInfinity : v).ToList();
        // Takes the lower middle value for an even count and never averages, so the result is a
        // stage that occurred. 3, 5, NaN, NaN gives index 1 and thus 5; 3, NaN, NaN gives NaN
        // because more than half never got there.
        var mid = sorted[(sorted.Count - 1) / 2];
        return double.IsPositiveInfinity(mid) ? double.NaN : mid;
    }

    /// <summary>Nearest-rank percentile; NaN for no values.</summary>
    public static double Percentile(IReadOnlyCollection<double> values, double p)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        var sorted = values.OrderBy(v => v).ToList();
        // Ten values at 0.9 give rank 9, the ninth smallest; five values give 4.5, rounded up to
        // rank 5, the largest. The clamp below covers p = 0, whose rank 0 would lead to index -1.
        var rank = (int)Math.Ceiling(p * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    /// <summary>
    /// Creates the folder if needed and overwrites files of the same names. Charts is a lazy
    /// iterator, so each chart is rendered and saved before the next one is built.
    /// </summary>
    public void WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "stages.csv"), StagesCsv());
        File.WriteAllText(Path.Combine(folder, "characters.csv"), CharactersCsv());
        File.WriteAllText(Path.Combine(folder, "report.md"), Markdown());
        File.WriteAllText(Path.Combine(folder, "timing.md"), Timing());
        foreach (var (name, chart) in Charts())
        {
            chart.SavePng(Path.Combine(folder, name + ".png"));
            chart.SaveSvg(Path.Combine(folder, name + ".svg"));
        }
    }

    public string StagesCsv()
    {
        var csv = new StringBuilder();
        // The column order here must match the chain of Append calls below, since nothing else
        // ties a value to its heading.
        csv.Append("skill,stage,opponents,bonus,runs_played,bouts,bouts_won,win_share,clears,clear_share,clear_secs_mean,clear_secs_p90,")
            .Append("coins,coins_without_bonus,cumulative_coins,deaths,fire_chains,fire_knockouts,give_ups,bonus_lost\n");
        foreach (var skill in Skills)
        {
            foreach (var s in skill.Stages)
            {
                // Writes the stage as its zero-based index, whereas the Markdown table shows it
                // plus one. Figures that are NaN become empty cells.
                csv.Append(Inv(skill.Skill)).Append(',').Append(s.Stage).Append(',').Append(StageEnemies[s.Stage]).Append(',')
                    .Append(BonusStages[s.Stage] ? 1 : 0).Append(',').Append(s.RunsPlayed).Append(',').Append(s.Bouts).Append(',')
                    .Append(s.BoutsWon).Append(',').Append(Inv(s.WinShare)).Append(',').Append(s.Clears).Append(',')
                    .Append(Inv(s.ClearShare)).Append(',').Append(Inv(s.ClearSecondsMean)).Append(',').Append(Inv(s.ClearSecondsP90)).Append(',')
                    .Append(Inv(s.Coins)).Append(',').Append(Inv(s.CoinsWithoutBonus)).Append(',').Append(Inv(s.CumulativeCoins)).Append(',')
                    .Append(Inv(s.Deaths)).Append(',').Append(Inv(s.Chains)).Append(',').Append(Inv(s.FireKnockOuts)).Append(',')
                    .Append(s.GiveUps).Append(',').Append(s.BonusLost).Append('\n');
            }
        }
        return csv.ToString();
    }

    public string CharactersCsv()
    {
        var csv = new StringBuilder("skill,chara,price,affordable_stage_median,bought_stage_median,bought_share,offer_taken_share\n");
        foreach (var skill in Skills)
        {
            foreach (var c in skill.Characters)
            {
                csv.Append(Inv(skill.Skill)).Append(',').Append(c.Chara).Append(',').Append(c.Price).Append(',')
                    .Append(Inv(c.AffordableStage)).Append(',').Append(Inv(c.BoughtStage)).Append(',')
                    .Append(Inv(c.BoughtShare)).Append(',').Append(Inv(c.OfferedShare)).Append('\n');
            }
        }
        return csv.ToString();
    }

    /// <summary>The report's charts by file name (without extension): difficulty and economy curves per stage, one line per skill.</summary>
    public IEnumerable<(string Name, LineChart Chart)> Charts()
    {
        const string xLabel = "Stage";
        // Charts number stages from 1, as the Markdown does.
        var first = FirstStage + 1;
        // Makes one series per skill with a value for every stage in the range, NaN included, so
        // positions stay in step with the stages. Colours wrap round when there are more skills
        // than palette entries.
        List<ChartSeries> PerSkill(Func<StageFigures, double> value, string suffix = "", int colourOffset = 0, ScottPlot.MarkerShape marker = ScottPlot.MarkerShape.FilledCircle) =>
            Skills.Select((k, i) => new ChartSeries($"skill {Inv(k.Skill)}{suffix}", k.Stages.Select(value).ToList(), LineChart.Palette[(i + colourOffset) % LineChart.Palette.Length], marker)).ToList();

        yield return ("difficulty", LineChart.Render("Share of bouts won per stage", xLabel, "Share of bouts won", PerSkill(s => s.WinShare), first, yMin: 0, yMax: 1));
        var times = PerSkill(s => s.ClearSecondsMean, " mean");
        // The colour offset of 4 and the open marker set this second group of lines apart from the
        // mean lines; the economy chart does the same.
        times.AddRange(PerSkill(s => s.ClearSecondsP90, " p90", 4, ScottPlot.MarkerShape.OpenSquare));
        yield return ("clear_time", LineChart.Render("Time to clear a stage", xLabel, "Game seconds", times, first, yMin: 0));
        yield return ("deaths", LineChart.Render("Lost bouts per stage (per run)", xLabel, "Lost bouts", PerSkill(s => s.Deaths), first, yMin: 0));
        var coins = PerSkill(s => s.Coins, " with bonus");
        coins.AddRange(PerSkill(s => s.CoinsWithoutBonus, " without bonus", 4, ScottPlot.MarkerShape.OpenSquare));
        yield return ("economy", LineChart.Render("Coins earned per stage", xLabel, "Coins", coins, first, yMin: 0));
        yield return ("coins_per_minute", LineChart.Render("Coins per minute of play", xLabel, "Coins per game minute",
            PerSkill(CoinsPerMinute), first, yMin: 0));
        // Compares prices with the mean coins over the runs, while the character table takes a
        // median of per-run stages, so the two can disagree by some stages.
        var affordable = Skills.Select((k, i) => new ChartSeries($"skill {Inv(k.Skill)}",
            k.Stages.Select(s => (double)Affordable(s)).ToList(), LineChart.Palette[i % LineChart.Palette.Length])).ToList();
        yield return ("characters", LineChart.Render("Characters affordable with the coins earned so far", xLabel, $"Characters (of {Prices.Count - 1})", affordable, first, yMin: 0, yMax: Prices.Count - 1));
    }

    /// <summary>Coins per game minute of a stage: its coins over its mean time to clear.</summary>
    public static double CoinsPerMinute(StageFigures s) => s.ClearSecondsMean > 0 ? s.Coins / (s.ClearSecondsMean / 60) : double.NaN;

    /// <summary>Characters (beyond the first) whose price the coins earned up to this stage cover.</summary>
    public int Affordable(StageFigures s) => Prices.Skip(1).Count(p => p <= s.CumulativeCoins);

    /// <summary>What depends on the machine and not on the plan, kept apart so the report of a plan is the same wherever it ran.</summary>
    public string Timing() => string.Create(CultureInfo.InvariantCulture,
        $"# Balance run timing\n\n- Wall time: {Duration(WallSeconds)} with {Jobs} parallel runs; the runs' own time adds up to {Duration(SequentialSeconds)} (speed-up {(WallSeconds > 0 ? SequentialSeconds / WallSeconds : 0):0.0}×)\n");

    /// <summary>
    /// Builds the text from the properties alone and leaves durations and job count to Timing, so
    /// the same figures give the same text on another machine.
    /// </summary>
    public string Markdown()
    {
        var md = new StringBuilder();
        md.Append("# Balance report\n\n");
        md.Append(CultureInfo.InvariantCulture, $"- Tuning file: `{TuningSource}`\n");
        md.Append(CultureInfo.InvariantCulture, $"- SHA-256: `{TuningSha256}`\n");
        md.Append(CultureInfo.InvariantCulture, $"- Seed: {Seed}; runs: {Runs} ({string.Join(", ", Skills.Select(s => $"{s.Runs} at skill {Inv(s.Skill)}"))}); stages {FirstStage + 1}–{LastStage + 1} (indexes {FirstStage}–{LastStage}); skills: {string.Join(", ", Skills.Select(s => Inv(s.Skill)))}; device language: {Lang}\n");
        md.Append("- How long it took on this machine: [timing.md](timing.md)\n");
        md.Append(CultureInfo.InvariantCulture, $"- Repeat: `{RepeatCommand}`\n\n");
        md.Append("Times are game seconds (the game clock runs 1.5× real time). Coins are per run that played the stage; \"with bonus\" includes rewarded-advertisement bonuses, \"without\" is what the result showed before the bonus. ");
        md.Append("A run (or a piece of one) starting after stage 1 begins from a prepared store with no coins and only the first character");
        md.Append(Segments > 1
            ? string.Create(CultureInfo.InvariantCulture, $"; each run was played in {Segments} pieces, so \"bought at\" counts only what a piece could buy with its own coins, while \"affordable by\" adds up the coins of the whole run.\n\n")
            : ".\n\n");

        md.Append("## What the curves say\n\n");
        foreach (var line in Findings())
        {
            md.Append("- ").Append(line).Append('\n');
        }
        md.Append('\n');

        foreach (var skill in Skills)
        {
            md.Append(CultureInfo.InvariantCulture, $"## Skill {Inv(skill.Skill)} ({skill.FinishedRuns} of {skill.Runs} runs reached the end of the range)\n\n");
            md.Append("| Stage | Opp. | Bonus | Bouts won | Cleared | Clear s (mean) | Clear s (p90) | Coins | Coins w/o bonus | Total coins | Deaths | Chains |\n");
            md.Append("|---:|---:|:-:|---:|---:|---:|---:|---:|---:|---:|---:|---:|\n");
            foreach (var s in skill.Stages)
            {
                md.Append(CultureInfo.InvariantCulture,
                    $"| {s.Stage + 1} | {StageEnemies[s.Stage]} | {(BonusStages[s.Stage] ? "B" : "")} | {Pct(s.WinShare)} | {Pct(s.ClearShare)} | {F0(s.ClearSecondsMean)} | {F0(s.ClearSecondsP90)} | {F0(s.Coins)} | {F0(s.CoinsWithoutBonus)} | {F0(s.CumulativeCoins)} | {F2(s.Deaths)} | {F2(s.Chains)} |\n");
            }
            md.Append("\n| Character | Price | Affordable by stage (median) | Bought at stage (median) | Runs that bought it | Runs that took it as an offer |\n");
            md.Append("|---:|---:|---:|---:|---:|---:|\n");
            foreach (var c in skill.Characters)
            {
                // A character nobody bought gets a dash, while StageText alone would say "never",
                // which is kept for prices that the coins do not reach.
                md.Append(CultureInfo.InvariantCulture,
                    $"| {c.Chara} | {c.Price:#,0} | {StageText(c.AffordableStage)} | {(double.IsFinite(c.BoughtStage) ? StageText(c.BoughtStage) : "–")} | {Pct(c.BoughtShare)} | {Pct(c.OfferedShare)} |\n");
            }
            md.Append('\n');
        }
        md.Append("## Charts\n\n");
        // Uses only the names, so the links match the files WriteTo saves beside the report; a
        // chart added to Charts appears here by itself.
        foreach (var (name, _) in Charts())
        {
            md.Append(CultureInfo.InvariantCulture, $"![{name}]({name}.png) ([SVG]({name}.svg))\n\n");
        }
        return md.ToString();
    }

    /// <summary>Plain sentences about where the curves jump or stay flat, computed from the figures.</summary>
    public IReadOnlyList<string> Findings()
    {
        var lines = new List<string>();
        foreach (var skill in Skills)
        {
            var k = Inv(skill.Skill);
            // Leaves out unplayed stages, whose shares are NaN. Neighbours in this list are thus
            // neighbouring played stages, not necessarily consecutive indexes.
            var st = skill.Stages.Where(s => s.RunsPlayed > 0).ToList();
            if (st.Count == 0)
            {
                lines.Add($"Skill {k}: no stage was played.");
                continue;
            }
            // Pairs each stage with the next; d is positive when the win share falls. At most the
            // three largest falls remain, and only those over 5 points: 0.90 followed by 0.70
            // gives 0.20, reported as 20 points.
            var drops = st.Zip(st.Skip(1), (a, b) => (a, b, d: a.WinShare - b.WinShare)).Where(x => double.IsFinite(x.d)).OrderByDescending(x => x.d).Take(3).Where(x => x.d > 0.05).ToList();
            foreach (var (a, b, d) in drops)
            {
                lines.Add($"Skill {k}: bouts won fall from {Pct(a.WinShare)} on stage {a.Stage + 1} to {Pct(b.WinShare)} on stage {b.Stage + 1} (a step of {d * 100:0} points).");
            }
            // Lowest win share first, with ties going to the stage with more lost bouts. First
            // needs a finite share, which Aggregate ensures because a played stage has at least
            // one bout.
            var hardest = st.Where(s => double.IsFinite(s.WinShare)).OrderBy(s => s.WinShare).ThenByDescending(s => s.Deaths).First();
            // This is the lowest share, so if it reaches 1, all the others do too.
            lines.Add(hardest.WinShare >= 1
                ? $"Skill {k}: every bout of every stage was won; only time and coins tell the stages apart."
                : $"Skill {k}: the hardest stage is {hardest.Stage + 1} ({Pct(hardest.WinShare)} of bouts won, {F2(hardest.Deaths)} lost bouts per run).");
            var flat = LongestFlat(st);
            if (flat.Length >= 5)
            {
                lines.Add($"Skill {k}: stages {flat.First + 1}–{flat.Last + 1} play alike (bouts won within 3 points and time to clear within 15 %): the curve is flat there.");
            }
            var lost = st.Where(s => s.GiveUps > 0).Select(s => s.Stage + 1).ToList();
            if (lost.Count > 0)
            {
                lines.Add($"Skill {k}: runs gave up (next-stage button after {AutoplaySkill.For(skill.Skill).GiveUpAfterLosses} lost bouts) on stage(s) {string.Join(", ", lost)}.");
            }
            // Stages without a timed clear are left out, so they add nothing to the total minutes
            // either.
            var times = st.Where(s => double.IsFinite(s.ClearSecondsMean)).ToList();
            if (times.Count >= 2)
            {
                var longest = times.OrderByDescending(s => s.ClearSecondsMean).First();
                lines.Add($"Skill {k}: the longest stage to clear is {longest.Stage + 1} ({F0(longest.ClearSecondsMean)} s mean, {F0(longest.ClearSecondsP90)} s p90); the whole range takes {F0(times.Sum(s => s.ClearSecondsMean) / 60)} game minutes.");
            }
            var lastStage = st[^1];
            // Median returns either NaN or a finite stage, so this list and the next split the
            // characters between them without overlap.
            var never = skill.Characters.Where(c => double.IsNaN(c.AffordableStage)).Select(c => $"{c.Chara} ({c.Price:#,0})").ToList();
            var reachable = skill.Characters.Where(c => double.IsFinite(c.AffordableStage)).ToList();
            var text = $"Skill {k}: {F0(lastStage.CumulativeCoins)} coins earned over the range; {reachable.Count} of {skill.Characters.Count} characters become affordable";
            if (reachable.Count > 0)
            {
                var priciest = reachable.OrderByDescending(c => c.Price).First();
                text += $" (the dearest, {priciest.Chara} at {priciest.Price:#,0} coins, by stage {StageText(priciest.AffordableStage)})";
            }
            lines.Add(text + (never.Count > 0 ? $"; never within the range: characters {string.Join(", ", never)}." : "."));
            var bonus = st.Where(s => BonusStages[s.Stage]).ToList();
            var normal = st.Where(s => !BonusStages[s.Stage] && double.IsFinite(s.ClearSecondsMean) && s.ClearSecondsMean > 0).ToList();
            // Average throws on an empty sequence, so both groups must hold a stage with a
            // positive clear time before the rates are computed.
            if (bonus.Count > 0 && normal.Count > 0 && bonus.Any(b => double.IsFinite(b.ClearSecondsMean) && b.ClearSecondsMean > 0))
            {
                // Averages the rates of the stages, each with equal weight: 100 coins in 60 s and
                // 300 in 120 s are 100 and 150 per minute, giving 125, not the pooled 133.
                var bonusRate = bonus.Where(b => b.ClearSecondsMean > 0).Average(b => b.Coins / b.ClearSecondsMean * 60);
                var normalRate = normal.Average(s => s.Coins / s.ClearSecondsMean * 60);
                lines.Add($"Skill {k}: bonus stages pay {bonusRate:0} coins per game minute against {normalRate:0} on ordinary stages.");
            }
        }
        return lines;
    }

    /// <summary>
    /// Finds the longest stretch of stages that all resemble its first one. First and Last are
    /// stage indexes, while Length counts list entries; an empty list gives zeros.
    /// </summary>
    private static (int First, int Last, int Length) LongestFlat(List<StageFigures> stages)
    {
        (int, int, int) best = (0, 0, 0);
        var start = 0;
        // Runs one step past the end so that a stretch reaching the last stage is closed and
        // measured as well.
        for (var i = 1; i <= stages.Count; i++)
        {
            // Compares with the start of the stretch, not the previous stage, so a slow drift ends
            // it: with equal times, shares of 1.00, 0.98 and 0.96 break at the third, 0.04 from
            // the first, which then starts a new stretch.
            var alike = i < stages.Count && Alike(stages[start], stages[i]);
            if (!alike)
            {
                var length = i - start;
                // The strict comparison keeps the earliest of equally long stretches.
                if (length > best.Item3)
                {
                    best = (stages[start].Stage, stages[i - 1].Stage, length);
                }
                start = i;
            }
        }
        return best;
    }

    /// <summary>
    /// Stages with an unknown share or time are alike to nothing. The time tolerance is 15 % of a's
    /// mean, but at least 0.15 s, so the order of arguments matters: 100 against 117 fails (17 &gt;
    /// 15), 117 against 100 passes (17 &lt;= 17.55).
    /// </summary>
    private static bool Alike(StageFigures a, StageFigures b) =>
        double.IsFinite(a.WinShare) && double.IsFinite(b.WinShare) && Math.Abs(a.WinShare - b.WinShare) <= 0.03
        && double.IsFinite(a.ClearSecondsMean) && double.IsFinite(b.ClearSecondsMean)
        && Math.Abs(a.ClearSecondsMean - b.ClearSecondsMean) <= 0.15 * Math.Max(a.ClearSecondsMean, 1);

    /// <summary>
    /// Used for CSV cells and labels: at most three decimals with a point in any locale, so 0.12345
    /// becomes 0.123 and a comma cannot split a cell.
    /// </summary>
    private static string Inv(double v) => double.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : "";
    private static string Pct(double v) => double.IsFinite(v) ? (v * 100).ToString("0", CultureInfo.InvariantCulture) + " %" : "–";
    private static string F0(double v) => double.IsFinite(v) ? v.ToString("#,0", CultureInfo.InvariantCulture) : "–";
    private static string F2(double v) => double.IsFinite(v) ? v.ToString("0.00", CultureInfo.InvariantCulture) : "–";
    /// <summary>
    /// Turns an index into the number shown, so 2 becomes "3".
    /// </summary>
    private static string StageText(double stage) => double.IsFinite(stage) ? (stage + 1).ToString("0", CultureInfo.InvariantCulture) : "never";

    /// <summary>
    /// From a minute up the minutes are cut to a whole number and the rest shown as seconds: 125
    /// gives "2 min 5 s", while 12.34 gives "12.3 s".
    /// </summary>
    private static string Duration(double seconds) =>
        seconds >= 60 ? string.Create(CultureInfo.InvariantCulture, $"{(int)(seconds / 60)} min {seconds % 60:0} s") : string.Create(CultureInfo.InvariantCulture, $"{seconds:0.0} s");
}
