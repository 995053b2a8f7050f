/*
 * Checks the figures BalanceReport derives from traces, and the files it writes from them. Runs
 * supplies three short traces, two at skill 1 and one at skill 0.5, whose numbers are small enough
 * to add up by hand. Aggregate turns them into stage and character figures, and Report wraps the
 * same figures with fixed settings for the test that writes and reads back the files. Changing a
 * trace therefore shifts expected values in several tests, including the literal CSV row.
 */
using DuelField.Engine.Rendering;
using DuelField.Operator;
using DuelField.Tools.Balance;
using DuelField.Tools.Charts;
using DuelField.Tools.Validation;
using DuelField.Tests.Support;

namespace DuelField.Tests.Operator;

/// <summary>The report's arithmetic on small hand-written traces.</summary>
public sealed class BalanceReportTests
{
    /// <summary>
    /// A lost bout records 0 dies, whatever the argument says.
    /// </summary>
    private static TraceEvent Bout(int stage, bool won, int dies = 1, bool fire = false) =>
        new() { Ev = "bout", Stage = stage, Won = won, Dies = won ? dies : 0, Fire = fire };

    /// <summary>
    /// The shown coins are those before the bonus and the banked coins those after it, so 15 and 45
    /// is a tripled result.
    /// </summary>
    private static TraceEvent Result(int stage, int shown, int banked) => new() { Ev = "result", Stage = stage, Base = shown, Banked = banked };

    private static TraceEvent Clear(int stage, double secs) => new() { Ev = "clear", Stage = stage, Secs = secs };

    /// <summary>
    /// The index is the character number. Character 0 costs nothing and gets no affordability
    /// figure; 5000 is more than these runs ever earn.
    /// </summary>
    private static readonly int[] Prices = [0, 30, 100, 5000];

    /// <summary>
    /// The last numbers of the three runs, 12, 10 and 15, add up to the SequentialSeconds of 37 in
    /// Report.
    /// </summary>
    private static List<BalanceRunTrace> Runs() =>
    [
        new(1.0, 11, 0, 1, [
            Bout(0, true, 3, fire: true), Result(0, 15, 45), Result(0, 50, 50), Clear(0, 40),
            Bout(1, false), Bout(1, true), Result(1, 5, 5), Clear(1, 100),
            new TraceEvent { Ev = "buy", Stage = 1, Chara = 1, Price = 30 },
        ], true, 12),
        new(1.0, 12, 0, 1, [
            Bout(0, true), Result(0, 5, 5), Clear(0, 60),
            Bout(1, true), Result(1, 5, 15), Clear(1, 80),
        ], true, 10),
        new(0.5, 11, 0, 1, [
            Bout(0, false), Bout(0, false), Bout(0, true), Result(0, 5, 5), Clear(0, 90),
            Bout(1, false), new TraceEvent { Ev = "give_up", Stage = 1 },
        ], true, 15),
    ];

    private static BalanceReport Report() => new()
    {
        TuningSource = "t.json",
        TuningSha256 = new string('a', 64),
        Seed = 42,
        FirstStage = 0,
        LastStage = 1,
        Runs = 3,
        Jobs = 3,
        WallSeconds = 15,
        SequentialSeconds = 37,
        Prices = Prices,
        StageEnemies = Enumerable.Repeat(3, 45).ToList(),
        BonusStages = Enumerable.Range(0, 45).Select(i => i == 1).ToList(),
        RepeatCommand = "duelfield balance --seed 42",
        Skills = BalanceReport.Aggregate(Runs(), 0, 1, Prices),
    };

    [Fact]
    public void Stage_figures_are_per_run_averages_of_what_the_traces_recorded()
    {
        var skills = BalanceReport.Aggregate(Runs(), 0, 1, Prices);
        Assert.Equal([1.0, 0.5], skills.Select(s => s.Skill));

        var strong = skills[0].Stages;
        Assert.Equal(1.0, strong[0].WinShare);
        // Bouts are pooled over the runs: 2 wins in 3 bouts. Averaging the shares of the two runs
        // would give (0.5 + 1) / 2 = 0.75.
        Assert.Equal(2 / 3.0, strong[1].WinShare, 6);
        Assert.Equal(50, strong[0].ClearSecondsMean);
        // With two values the nearest rank is ceil(0.9 × 2) = 2, so the slower clear, 60, is the
        // answer.
        Assert.Equal(60, strong[0].ClearSecondsP90);
        Assert.Equal((45 + 50 + 5) / 2.0, strong[0].Coins);
        Assert.Equal((15 + 50 + 5) / 2.0, strong[0].CoinsWithoutBonus);
        // Coins add up over the stages of a run before averaging: 45 + 50 + 5 = 100 for run 11 and
        // 5 + 15 = 20 for run 12.
        Assert.Equal((100 + 20) / 2.0, strong[1].CumulativeCoins);
        // Deaths are lost bouts per run: one loss over two runs.
        Assert.Equal(0.5, strong[1].Deaths);
        Assert.Equal(0.5, strong[0].Chains);
        // The single fire bout knocked out three but counts once, giving 1 / 2 and not 3 / 2.
        Assert.Equal(0.5, strong[0].FireKnockOuts);

        var weak = skills[1].Stages;
        Assert.Equal(1 / 3.0, weak[0].WinShare, 6);
        Assert.Equal(2, weak[0].Deaths);
        Assert.Equal(0, weak[1].Clears);
        Assert.Equal(0, weak[1].ClearShare);
        Assert.Equal(1, weak[1].GiveUps);
        // The run gave up here, so there is no clear time to average, and the mean is NaN rather
        // than 0.
        Assert.True(double.IsNaN(weak[1].ClearSecondsMean));
    }

    [Fact]
    public void A_character_is_affordable_at_the_first_stage_whose_coins_earned_so_far_reach_its_price()
    {
        var strong = BalanceReport.Aggregate(Runs(), 0, 1, Prices)[0].Characters;
        Assert.Equal([1, 2, 3], strong.Select(c => c.Chara));
        // Run 11 has earned 95 coins after stage index 0 and 100 after index 1; run 12 has 5 and then 20. The median
        // is the stage by which half the runs could pay.
        Assert.Equal(0, strong[0].AffordableStage);
        // Run 11 reaches the price of 100 exactly at index 1, so equal coins are enough. Run 12
        // never does, and the median of the two is still 1.
        Assert.Equal(1, strong[1].AffordableStage);
        Assert.True(double.IsNaN(strong[2].AffordableStage));
        // Only run 11 bought this character, at stage index 1. The stage comes from the buyers
        // alone, while the share counts both runs.
        Assert.Equal(1, strong[0].BoughtStage);
        Assert.Equal(0.5, strong[0].BoughtShare);
    }

    /// <summary>
    /// The rank is ceil(p × n), counted from 1 in sorted order: ceil(0.9 × 3) = 3 gives 3 from the
    /// unsorted first row, and ceil(0.9 × 10) = 9 gives 9.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 3, 1, 2 }, 0.9, 3)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.9, 9)]
    [InlineData(new double[] { 5 }, 0.9, 5)]
    public void The_90th_percentile_is_the_nearest_rank(double[] values, double p, double expected) =>
        Assert.Equal(expected, BalanceReport.Percentile(values, p));

    [Fact]
    public void The_report_states_the_tuning_hash_and_seed_and_writes_csv_markdown_and_charts()
    {
        using var folder = new TempDir();
        var report = Report();
        report.WriteTo(folder.Path);

        var md = File.ReadAllText(folder.File("report.md"));
        Assert.Contains(new string('a', 64), md);
        Assert.Contains("Seed: 42; runs: 3 (2 at skill 1, 1 at skill 0.5)", md);
        Assert.Contains("duelfield balance --seed 42", md);
        // 37 sequential seconds over 15 wall seconds is 2.47, printed as 2.5. Timing has its own
        // file, apart from report.md.
        Assert.Contains("speed-up 2.5×", File.ReadAllText(folder.File("timing.md")));
        Assert.Contains("Skill 0.5: runs gave up", md);

        var csv = File.ReadAllLines(folder.File("stages.csv"));
        Assert.StartsWith("skill,stage,opponents,bonus,runs_played,bouts,bouts_won,win_share", csv[0]);
        Assert.Equal(1 + 2 * 2, csv.Length);
        // Skill 1 on stage index 0, written as stage 1. The run of 50, 60, 50, 35, 50 is the mean
        // clear time, its 90th percentile, the coins, the coins without bonus and the coins so
        // far, as in the aggregation test.
        Assert.Equal("1,0,3,0,2,2,2,1,2,1,50,60,50,35,50,0,0.5,0.5,0,0", csv[1]);

        foreach (var (name, chart) in report.Charts())
        {
            var image = PngImage.Load(folder.File(name + ".png"));
            Assert.Equal((LineChart.Width, LineChart.Height), (image.Width, image.Height));
            // The first skill's line is drawn in the first colour of the palette.
            var first = LineChart.Palette[0];
            // The palette packs red in the top byte, then green and blue; the lowest byte is
            // ignored here.
            var colour = new Color((first >> 24) / 255f, ((first >> 16) & 0xFF) / 255f, ((first >> 8) & 0xFF) / 255f);
            Assert.True(image.Count(colour, 0, 0, image.Width, image.Height, tolerance: 8) > 200, $"{name}: no line in the first colour");
            // The SVG carries the same title and legend as text a reader can search.
            var svg = File.ReadAllText(folder.File(name + ".svg"));
            Assert.Contains(chart.Title, svg);
            Assert.All(chart.Series, s => Assert.Contains(s.Name, svg));
            Assert.Contains($"({name}.png)", md);
        }
    }
}
