/*
 * Measures what going from tuning file A to B does to the game, by pairing runs of equal skill and
 * seed instead of comparing two loose averages. BalanceComparison.Of reduces each run's trace
 * events to RunStageFigures, lines the two sides up run by run and lets BalanceChange.Of compute a
 * mean difference with its interval. NaN means "no value" throughout: it drops a run from a
 * measure's pairs and ends as an empty CSV field or a dash or word in the Markdown. WriteTo then
 * formats the finished result, while the charts draw the two reports' own per-stage figures, not
 * the paired changes.
 */
using System.Globalization;
using System.Text;
using DuelField.Operator;
using DuelField.Tools.Charts;

namespace DuelField.Tools.Balance;

/// <summary>
/// The change from file A to file B of one measure, over the runs both played: the mean of the runs' paired
/// differences (the same seed and skill met both files) with its 95 % interval. <see cref="Marked"/>: the interval
/// leaves out zero, so the change is larger than the runs' own spread explains.
/// </summary>
public readonly record struct BalanceChange(double MeanA, double MeanB, double Change, double HalfWidth, int Pairs)
{
    /// <summary>
    /// Low and High are NaN whenever HalfWidth is, that is, with fewer than two pairs.
    /// </summary>
    public double Low => Change - HalfWidth;
    public double High => Change + HalfWidth;
    /// <summary>
    /// A change of 0.10 ± 0.08 runs from 0.02 to 0.18 and is marked; 0.10 ± 0.12 reaches below zero
    /// and is not. If all pairs differ by the same amount the half width is 0, and any change other
    /// than zero is marked.
    /// </summary>
    public bool Marked => double.IsFinite(HalfWidth) && Math.Abs(Change) > HalfWidth;

    /// <summary>The paired differences b − a of the runs where both values exist.</summary>
    public static BalanceChange Of(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        // Zip matches by position, so both lists must hold the runs in the same order. A pair with
        // NaN on either side is dropped whole.
        var pairs = a.Zip(b).Where(p => double.IsFinite(p.First) && double.IsFinite(p.Second)).ToList();
        // Each mean takes all finite values of its own side, paired or not, so Change need not
        // equal MeanB − MeanA. With a = 10, 20, NaN and b = 12, 24, 60 the means are 15 and 32,
        // but the change is the mean of 2 and 4, which is 3.
        var meanA = Mean(a.Where(double.IsFinite).ToList());
        var meanB = Mean(b.Where(double.IsFinite).ToList());
        if (pairs.Count == 0)
        {
            return new BalanceChange(meanA, meanB, double.NaN, double.NaN, 0);
        }
        var d = pairs.Select(p => p.Second - p.First).ToList();
        var mean = d.Average();
        // A single pair has a change but no spread to judge it by; the half width stays NaN and
        // the change can't be marked.
        var half = double.NaN;
        if (d.Count >= 2)
        {
            // Sample standard deviation, dividing by n − 1. For differences 2 and 4 the mean is 3,
            // sd is √2 and the half width is 12.706 · √2 / √2 = 12.706, so two runs rarely suffice
            // to mark a change.
            var sd = Math.Sqrt(d.Sum(x => (x - mean) * (x - mean)) / (d.Count - 1));
            half = StudentT975(d.Count - 1) * sd / Math.Sqrt(d.Count);
        }
        return new BalanceChange(meanA, meanB, mean, half, d.Count);
    }

    /// <summary>The two-sided 95 % quantile of Student's t with <paramref name="df"/> degrees of freedom.</summary>
    public static double StudentT975(int df)
    {
        // The entry at df − 1 belongs to df degrees of freedom, from 1 to 30; four pairs give df 3
        // and 3.182. Above 30, each bracket uses one rounded value, ending at the normal
        // distribution's 1.960.
        ReadOnlySpan<double> table =
        [
            12.706, 4.303, 3.182, 2.776, 2.571, 2.447, 2.365, 2.306, 2.262, 2.228, 2.201, 2.179, 2.160, 2.145, 2.131,
            2.120, 2.110, 2.101, 2.093, 2.086, 2.080, 2.074, 2.069, 2.064, 2.060, 2.056, 2.052, 2.048, 2.045, 2.042,
        ];
        return df < 1 ? double.NaN : df <= table.Length ? table[df - 1] : df <= 60 ? 2.000 : df <= 120 ? 1.980 : 1.960;
    }

    /// <summary>
    /// Average throws on an empty list, so a side without values is answered with NaN here.
    /// </summary>
    private static double Mean(List<double> values) => values.Count == 0 ? double.NaN : values.Average();
}

/// <summary>What one run did on one stage (NaN where it did not play or clear it).</summary>
public readonly record struct RunStageFigures(double WinShare, double ClearSeconds, double Coins)
{
    /// <summary>
    /// NaN &gt; 0 is false, so a stage that was not cleared gives NaN and not a rate. 120 coins in
    /// 90 seconds give 80 per minute.
    /// </summary>
    public double CoinsPerMinute => ClearSeconds > 0 ? Coins / (ClearSeconds / 60) : double.NaN;

    /// <summary>
    /// Builds one stage's figures from the run's events alone. A stage given up after 3 bouts with
    /// 1 won has a win share of 0.333 and its coins, but NaN for the clear time and so for coins
    /// per minute.
    /// </summary>
    public static RunStageFigures Of(IReadOnlyList<TraceEvent> events, int stage)
    {
        var bouts = events.Count(e => e.Ev == "bout" && e.Stage == stage);
        // Won is nullable; a bout event without it counts as a bout but not as a win.
        var won = events.Count(e => e.Ev == "bout" && e.Stage == stage && e.Won == true);
        var clear = events.FirstOrDefault(e => e.Ev == "clear" && e.Stage == stage)?.Secs ?? double.NaN;
        var coins = events.Where(e => e.Ev == "result" && e.Stage == stage).Sum(e => e.Banked ?? 0);
        // A stage without bouts gets NaN and not 0, so that it leaves the pairs and doesn't pull
        // the means down.
        return new RunStageFigures(bouts == 0 ? double.NaN : won / (double)bouts, clear, bouts == 0 ? double.NaN : coins);
    }
}

/// <summary>
/// Two tuning files played with the same seeds and skills, side by side: per skill, over the whole range and per
/// stage, the change in the share of bouts won, the time to clear and the coins per minute, and per character the
/// change in the stage by which it becomes affordable; each with its 95 % interval from the runs, every change
/// larger than its interval marked. Written as Markdown, CSV and charts with both files' lines.
/// </summary>
public sealed class BalanceComparison
{
    /// <summary>
    /// Private so that instances come only from Of, after its check that both reports cover the
    /// same stages.
    /// </summary>
    private BalanceComparison(BalanceReport a, BalanceReport b, IReadOnlyList<SkillComparison> skills)
    {
        A = a;
        B = b;
        Skills = skills;
    }

    public BalanceReport A { get; }
    public BalanceReport B { get; }
    public IReadOnlyList<SkillComparison> Skills { get; }

    /// <summary>
    /// Stage is the 0-based index; the writers add 1 when they print it.
    /// </summary>
    public sealed record StageComparison(int Stage, BalanceChange WinShare, BalanceChange ClearSeconds, BalanceChange CoinsPerMinute);

    public sealed record CharacterComparison(int Chara, int PriceA, int PriceB, BalanceChange AffordableStage);

    /// <summary>
    /// Pairs counts the matched runs at this skill. Each BalanceChange has its own Pairs, which can
    /// be smaller because it needs a value on both sides.
    /// </summary>
    public sealed record SkillComparison(double Skill, int Pairs, BalanceChange WinShare, BalanceChange ClearSeconds, BalanceChange CoinsPerMinute,
        IReadOnlyList<StageComparison> Stages, IReadOnlyList<CharacterComparison> Characters);

    /// <summary>Pairs the runs of <paramref name="a"/> and <paramref name="b"/> by skill and seed; both must cover the same stages.</summary>
    public static BalanceComparison Of(BalanceReport a, BalanceReport b)
    {
        // The stage list below is taken from a and applied to both sides, so it has to be true of
        // b as well.
        if (a.FirstStage != b.FirstStage || a.LastStage != b.LastStage)
        {
            throw new ArgumentException($"the reports cover different stages ({a.FirstStage}-{a.LastStage} and {b.FirstStage}-{b.LastStage})");
        }
        var skills = new List<SkillComparison>();
        // Skills come from A, highest first; one that only B played is left out. This order also
        // decides the sections of the Markdown and the colours of the charts.
        foreach (var skill in a.RunTraces.Select(r => r.Skill).Distinct().OrderByDescending(k => k))
        {
            // ToDictionary throws if B holds the same seed twice for one skill, so seeds must be
            // unique within a skill.
            var runsB = b.RunTraces.Where(r => r.Skill == skill).ToDictionary(r => r.Seed);
            // A run of A without a partner in B is skipped. Every list below is projected from
            // pairs, which keeps position n on both sides the same run, as BalanceChange.Of
            // requires.
            var pairs = a.RunTraces.Where(r => r.Skill == skill && runsB.ContainsKey(r.Seed)).Select(r => (A: r, B: runsB[r.Seed])).ToList();
            var stages = new List<StageComparison>();
            var stageRange = Enumerable.Range(a.FirstStage, a.LastStage - a.FirstStage + 1).ToList();
            // Indexed by run first and stage second: figA[run][i] is the stage at stageRange[i].
            // Working them out once spares scanning the events again for each measure.
            var figA = pairs.Select(p => stageRange.Select(s => RunStageFigures.Of(p.A.Events, s)).ToList()).ToList();
            var figB = pairs.Select(p => stageRange.Select(s => RunStageFigures.Of(p.B.Events, s)).ToList()).ToList();
            for (var i = 0; i < stageRange.Count; i++)
            {
                stages.Add(new StageComparison(stageRange[i],
                    BalanceChange.Of(figA.Select(f => f[i].WinShare).ToList(), figB.Select(f => f[i].WinShare).ToList()),
                    BalanceChange.Of(figA.Select(f => f[i].ClearSeconds).ToList(), figB.Select(f => f[i].ClearSeconds).ToList()),
                    BalanceChange.Of(figA.Select(f => f[i].CoinsPerMinute).ToList(), figB.Select(f => f[i].CoinsPerMinute).ToList())));
            }
            var characters = new List<CharacterComparison>();
            // Starts at 1 because character 0 is owned from the start. The shorter price list sets
            // the end, since a character needs a price in both files.
            for (var c = 1; c < Math.Min(a.Prices.Count, b.Prices.Count); c++)
            {
                // Each run is held against its own file's price, so the change reflects both what
                // was earned and what the character costs. A run that never reaches the price
                // gives NaN and drops out of the pairs.
                characters.Add(new CharacterComparison(c, a.Prices[c], b.Prices[c], BalanceChange.Of(
                    pairs.Select(p => AffordableStage(p.A, a.Prices[c])).ToList(),
                    pairs.Select(p => AffordableStage(p.B, b.Prices[c])).ToList())));
            }
            skills.Add(new SkillComparison(skill, pairs.Count,
                BalanceChange.Of(pairs.Select(p => Overall(p.A).WinShare).ToList(), pairs.Select(p => Overall(p.B).WinShare).ToList()),
                BalanceChange.Of(pairs.Select(p => Overall(p.A).ClearSeconds).ToList(), pairs.Select(p => Overall(p.B).ClearSeconds).ToList()),
                BalanceChange.Of(pairs.Select(p => Overall(p.A).CoinsPerMinute).ToList(), pairs.Select(p => Overall(p.B).CoinsPerMinute).ToList()),
                stages, characters));
        }
        return new BalanceComparison(a, b, skills);
    }

    /// <summary>A run over its whole range: bouts won of all bouts, the clear times added up, coins over that time.</summary>
    private static RunStageFigures Overall(BalanceRunTrace run)
    {
        // The share is taken over all bouts together, so stages with more bouts weigh more: 3 of
        // 10 on one stage and 1 of 1 on another give 4/11 = 0.36, not the average of 0.3 and 1.
        var bouts = run.Events.Where(e => e.Ev == "bout").ToList();
        var clears = run.Events.Where(e => e.Ev == "clear" && e.Secs != null).Sum(e => e.Secs!.Value);
        var coins = run.Events.Where(e => e.Ev == "result").Sum(e => e.Banked ?? 0);
        // A run with no clear time gets NaN instead of 0 seconds, which would otherwise look like
        // the fastest run.
        return new RunStageFigures(bouts.Count == 0 ? double.NaN : bouts.Count(e => e.Won == true) / (double)bouts.Count,
            clears > 0 ? clears : double.NaN, coins);
    }

    /// <summary>The stage (0-based) by whose end the run's coins from the start of its range cover <paramref name="price"/>; NaN: never in the range.</summary>
    public static double AffordableStage(BalanceRunTrace run, int price)
    {
        // Coins add up without ever being spent, so each character is judged as if it were the
        // only purchase. With 300, 500 and 400 coins on stages 0 to 2 and a price of 700, the
        // total passes it at 800 and the result is 1.
        double total = 0;
        for (var s = run.FirstStage; s <= run.LastStage; s++)
        {
            total += run.Events.Where(e => e.Ev == "result" && e.Stage == s).Sum(e => e.Banked ?? 0);
            if (total >= price)
            {
                return s;
            }
        }
        return double.NaN;
    }

    /// <summary>
    /// Existing files of the same names are overwritten. The image names must remain those yielded
    /// by Charts, because the Markdown links to them by name in the same folder.
    /// </summary>
    public void WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "comparison.md"), Markdown());
        File.WriteAllText(Path.Combine(folder, "comparison.csv"), Csv());
        // Charts is an iterator: each enumeration renders the charts anew, here to save them and
        // in Markdown just to read their names.
        foreach (var (name, chart) in Charts())
        {
            chart.SavePng(Path.Combine(folder, name + ".png"));
            chart.SaveSvg(Path.Combine(folder, name + ".svg"));
        }
    }

    public string Csv()
    {
        var csv = new StringBuilder("skill,scope,measure,mean_a,mean_b,change,ci95_low,ci95_high,pairs,marked\n");
        // Numbers go through Inv, whose invariant culture keeps a decimal comma from splitting a
        // column. Shares remain fractions here, unlike the percentages in the Markdown.
        void Row(double skill, string scope, string measure, BalanceChange c) =>
            csv.Append(Inv(skill)).Append(',').Append(scope).Append(',').Append(measure).Append(',').Append(Inv(c.MeanA)).Append(',')
                .Append(Inv(c.MeanB)).Append(',').Append(Inv(c.Change)).Append(',').Append(Inv(c.Low)).Append(',').Append(Inv(c.High)).Append(',')
                .Append(c.Pairs).Append(',').Append(c.Marked ? 1 : 0).Append('\n');
        foreach (var k in Skills)
        {
            Row(k.Skill, "all", "win_share", k.WinShare);
            Row(k.Skill, "all", "clear_secs", k.ClearSeconds);
            Row(k.Skill, "all", "coins_per_minute", k.CoinsPerMinute);
            foreach (var s in k.Stages)
            {
                var scope = string.Create(CultureInfo.InvariantCulture, $"stage {s.Stage + 1}");
                Row(k.Skill, scope, "win_share", s.WinShare);
                Row(k.Skill, scope, "clear_secs", s.ClearSeconds);
                Row(k.Skill, scope, "coins_per_minute", s.CoinsPerMinute);
            }
            foreach (var c in k.Characters)
            {
                Row(k.Skill, string.Create(CultureInfo.InvariantCulture, $"character {c.Chara}"), "affordable_stage", c.AffordableStage);
            }
        }
        return csv.ToString();
    }

    public string Markdown()
    {
        var md = new StringBuilder("# Tuning comparison\n\n");
        md.Append(CultureInfo.InvariantCulture, $"- A: `{A.TuningSource}` (SHA-256 `{A.TuningSha256}`)\n");
        md.Append(CultureInfo.InvariantCulture, $"- B: `{B.TuningSource}` (SHA-256 `{B.TuningSha256}`)\n");
        md.Append(CultureInfo.InvariantCulture, $"- Seed {A.Seed}; stages {A.FirstStage + 1}–{A.LastStage + 1}; both files played by the same runs (seed and skill), {string.Join(", ", Skills.Select(k => $"{k.Pairs} at skill {Inv(k.Skill)}"))}\n\n");
        md.Append("Each change is B − A, the mean of the runs' paired differences, with its 95 % interval (Student's t over the runs). ");
        md.Append("**Bold** with ◆: the interval leaves out zero, so the change is larger than the runs' own spread. Times are game seconds; \"affordable by\" is the stage by whose end the coins earned since the start of the range cover the price.\n\n");
        foreach (var k in Skills)
        {
            md.Append(CultureInfo.InvariantCulture, $"## Skill {Inv(k.Skill)} ({k.Pairs} paired runs)\n\n");
            md.Append("| Over the range | A | B | Change | 95 % interval |\n|---|---:|---:|---:|---|\n");
            // Points and Plain each return two cells with the bar between them, which is how three
            // values after the label fill the four columns under this header.
            md.Append(CultureInfo.InvariantCulture, $"| Bouts won | {Pct(k.WinShare.MeanA)} | {Pct(k.WinShare.MeanB)} | {Points(k.WinShare)} |\n");
            md.Append(CultureInfo.InvariantCulture, $"| Clear time (s, all stages) | {F0(k.ClearSeconds.MeanA)} | {F0(k.ClearSeconds.MeanB)} | {Plain(k.ClearSeconds, "0")} |\n");
            md.Append(CultureInfo.InvariantCulture, $"| Coins per minute | {F0(k.CoinsPerMinute.MeanA)} | {F0(k.CoinsPerMinute.MeanB)} | {Plain(k.CoinsPerMinute, "0.0")} |\n\n");
            md.Append("| Stage | Bouts won A → B | Change (points) | Clear s A → B | Change (s) | Coins/min A → B | Change |\n|---:|---|---|---|---|---|---|\n");
            foreach (var s in k.Stages)
            {
                // The stage table has no interval column, so it uses the single-cell forms, which
                // carry the half width as "±".
                md.Append(CultureInfo.InvariantCulture,
                    $"| {s.Stage + 1} | {Pct(s.WinShare.MeanA)} → {Pct(s.WinShare.MeanB)} | {PointsCell(s.WinShare)} | {F0(s.ClearSeconds.MeanA)} → {F0(s.ClearSeconds.MeanB)} | {Cell(s.ClearSeconds, "0")} | {F0(s.CoinsPerMinute.MeanA)} → {F0(s.CoinsPerMinute.MeanB)} | {Cell(s.CoinsPerMinute, "0.0")} |\n");
            }
            md.Append("\n| Character | Price A | Price B | Affordable by stage A → B (mean) | Change (stages) | Runs where both reach it |\n|---:|---:|---:|---|---|---:|\n");
            foreach (var c in k.Characters)
            {
                // The last column is the number of pairs in which both runs reach the price; the
                // two means may rest on more runs than that.
                md.Append(CultureInfo.InvariantCulture,
                    $"| {c.Chara} | {c.PriceA:#,0} | {c.PriceB:#,0} | {StageText(c.AffordableStage.MeanA)} → {StageText(c.AffordableStage.MeanB)} | {Cell(c.AffordableStage, "0.0")} | {c.AffordableStage.Pairs} |\n");
            }
            md.Append('\n');
        }
        md.Append("## Charts\n\n");
        foreach (var (name, _) in Charts())
        {
            md.Append(CultureInfo.InvariantCulture, $"![{name}]({name}.png) ([SVG]({name}.svg))\n\n");
        }
        return md.ToString();
    }

    /// <summary>Both files' lines per skill: A with filled circles, B with open squares, one colour per skill.</summary>
    public IEnumerable<(string Name, LineChart Chart)> Charts()
    {
        const string xLabel = "Stage";
        var first = A.FirstStage + 1;
        // Builds two lines per skill, A then B, from the value picked for each stage of a report.
        // The report is passed along because some values, such as affordable characters, need more
        // than the stage's figures.
        List<ChartSeries> Both(Func<BalanceReport, StageFigures, double> value)
        {
            var lines = new List<ChartSeries>();
            for (var i = 0; i < Skills.Count; i++)
            {
                var skill = Skills[i].Skill;
                // The palette wraps round when there are more skills than colours. A and B of one
                // skill share the colour and are told apart by the marker.
                var colour = LineChart.Palette[i % LineChart.Palette.Length];
                foreach (var (report, tag, marker) in new[] { (A, "A", ScottPlot.MarkerShape.FilledCircle), (B, "B", ScottPlot.MarkerShape.OpenSquare) })
                {
                    var figures = report.Skills.FirstOrDefault(k => k.Skill == skill);
                    // A report without this skill still gets its legend entry, with an empty line.
                    lines.Add(new ChartSeries($"skill {Inv(skill)} {tag}", figures?.Stages.Select(s => value(report, s)).ToList() ?? [], colour, marker));
                }
            }
            return lines;
        }
        var title = $"A = {Path.GetFileName(A.TuningSource)}, B = {Path.GetFileName(B.TuningSource)}";
        yield return ("compare_difficulty", LineChart.Render($"Share of bouts won per stage ({title})", xLabel, "Share of bouts won", Both((_, s) => s.WinShare), first, yMin: 0, yMax: 1));
        yield return ("compare_clear_time", LineChart.Render($"Time to clear a stage ({title})", xLabel, "Game seconds (mean)", Both((_, s) => s.ClearSecondsMean), first, yMin: 0));
        yield return ("compare_coins_per_minute", LineChart.Render($"Coins per minute of play ({title})", xLabel, "Coins per game minute", Both((_, s) => BalanceReport.CoinsPerMinute(s)), first, yMin: 0));
        // The top of the scale is A's price count less one, in keeping with the character loop in
        // Of that starts at 1.
        yield return ("compare_characters", LineChart.Render($"Characters affordable with the coins earned so far ({title})", xLabel, $"Characters (of {A.Prices.Count - 1})",
            Both((r, s) => r.Affordable(s)), first, yMin: 0, yMax: A.Prices.Count - 1));
    }

    /// <summary>
    /// Shares are fractions, so the factor 100 turns a change of 0.05 into +5.0 percentage points.
    /// </summary>
    private static string Points(BalanceChange c) => Cell(c, "0.0", 100) + " | " + Interval(c, "0.0", 100);
    private static string PointsCell(BalanceChange c) => Cell(c, "0.0", 100);
    private static string Plain(BalanceChange c, string format) => Cell(c, format) + " | " + Interval(c, format);

    private static string Cell(BalanceChange c, string format, double scale = 1)
    {
        // No run has a value on both sides, so there is no change to show, though the means next
        // to it may exist.
        if (!double.IsFinite(c.Change))
        {
            return "–";
        }
        // The three sections cover positive, negative and zero. The negative section writes its
        // own minus sign, so −0.034 at scale 100 gives "−3.4"; a value that rounds to zero takes
        // the last section and shows "0" without a sign.
        var text = (c.Change * scale).ToString("+" + format + ";−" + format + ";0", CultureInfo.InvariantCulture);
        if (double.IsFinite(c.HalfWidth))
        {
            text += " ± " + (c.HalfWidth * scale).ToString(format, CultureInfo.InvariantCulture);
        }
        return c.Marked ? $"**{text}** ◆" : text;
    }

    /// <summary>
    /// The finite test covers both no pairs and a single pair, since the half width is NaN in
    /// either case.
    /// </summary>
    private static string Interval(BalanceChange c, string format, double scale = 1) =>
        double.IsFinite(c.HalfWidth)
            ? $"{(c.Low * scale).ToString(format, CultureInfo.InvariantCulture)} to {(c.High * scale).ToString(format, CultureInfo.InvariantCulture)}"
            : "– (fewer than 2 runs)";

    /// <summary>
    /// NaN becomes an empty string, which leaves the CSV field blank. Three decimals at most are
    /// kept: 0.3333 is written as 0.333.
    /// </summary>
    private static string Inv(double v) => double.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : "";
    private static string Pct(double v) => double.IsFinite(v) ? (v * 100).ToString("0", CultureInfo.InvariantCulture) + " %" : "–";
    private static string F0(double v) => double.IsFinite(v) ? v.ToString("#,0", CultureInfo.InvariantCulture) : "–";
    /// <summary>
    /// Adds 1 to turn the index into the stage number shown elsewhere. A mean may fall between
    /// stages: 1.5 prints as 2.5. NaN here means that no run on that side reached the price.
    /// </summary>
    private static string StageText(double stage) => double.IsFinite(stage) ? (stage + 1).ToString("0.#", CultureInfo.InvariantCulture) : "never";
}
