/*
 * Checks the comparison of two tuning files at three levels. BalanceChange.Of is tested on plain
 * number arrays, BalanceComparison.Of on reports built from hand-written traces, and the whole
 * command on two identical files that are really played. Run and Report build the hand-written
 * side: traces go through BalanceReport.Aggregate, and the raw traces stay attached with their
 * seeds, by which runs are paired.
 */
using DuelField.Operator;
using DuelField.Tools;
using DuelField.Tools.Balance;

namespace DuelField.Tests.Operator;

/// <summary>Two tuning files compared run by run: paired changes, their intervals, and what gets marked.</summary>
public sealed class BalanceComparisonTests
{
    [Theory]
    // Every run one better: no spread, so even a small change is real.
    [InlineData(new[] { 1.0, 2, 3 }, new[] { 2.0, 3, 4 }, 1.0, 0.0, true)]
    [InlineData(new[] { 1.0, 2, 3 }, new[] { 1.0, 2, 3 }, 0.0, 0.0, false)]
    // Differences +2 and −1: mean 0.5, sd 2.121, t(1) = 12.706 → ±19.06: well inside the spread.
    [InlineData(new[] { 1.0, 2 }, new[] { 3.0, 1 }, 0.5, 19.06, false)]
    // Differences 1.0, 1.2, 0.8, 1.0: sd 0.163, t(3) = 3.182 → ±0.26.
    [InlineData(new[] { 0.0, 0, 0, 0 }, new[] { 1.0, 1.2, 0.8, 1.0 }, 1.0, 0.26, true)]
    public void A_change_is_the_mean_paired_difference_with_a_95_percent_interval(double[] a, double[] b, double change, double half, bool marked)
    {
        var c = BalanceChange.Of(a, b);

        Assert.Equal(change, c.Change, 6);
        // The half width is t × sd / √n, as in 12.706 × 2.121 / √2 = 19.06. Two decimals are
        // compared because the rows hold rounded values.
        Assert.Equal(half, c.HalfWidth, 2);
        // A change must be strictly larger than its half width: 1 against 0 is marked, 0 against 0
        // is not.
        Assert.Equal(marked, c.Marked);
    }

    [Fact]
    public void Runs_missing_a_value_drop_out_of_the_pairs_and_one_pair_has_no_interval()
    {
        // The first two pairs each lack one side, so only (5, 7) is left, with a change of 2.
        var c = BalanceChange.Of([double.NaN, 2, 5], [1, double.NaN, 7]);

        Assert.Equal((1, 2.0), (c.Pairs, c.Change));
        // One difference has no spread to estimate, so the half width is NaN and the change stays
        // unmarked.
        Assert.True(double.IsNaN(c.HalfWidth));
        Assert.False(c.Marked);
        // The means use the values each side has, paired or not: (2 + 5) / 2 = 3.5 and (1 + 7) / 2
        // = 4. Their difference, 0.5, is therefore not the paired change of 2.
        Assert.Equal((3.5, 4.0), (c.MeanA, c.MeanB));
    }

    private static TraceEvent Bout(int stage, bool won) => new() { Ev = "bout", Stage = stage, Won = won };
    private static TraceEvent Result(int stage, int banked) => new() { Ev = "result", Stage = stage, Banked = banked };
    private static TraceEvent Clear(int stage, double secs) => new() { Ev = "clear", Stage = stage, Secs = secs };

    // Stage 0 plays alike in both files; on stage 1, file B loses a bout in every run and pays less.
    private static BalanceRunTrace Run(ulong seed, bool harder, double jitter) => new(1.0, seed, 0, 1,
    [
        Bout(0, true), Result(0, 100), Clear(0, 60 + jitter),
        .. harder ? new[] { Bout(1, false), Bout(1, true), Result(1, 20), Clear(1, 120 + jitter) } : [Bout(1, true), Result(1, 50), Clear(1, 60 + jitter)],
    ], true, 1);

    /// <summary>
    /// The prices passed to Aggregate must match Prices, since characters are judged against them.
    /// The two stage lists have 45 entries because they are indexed by stage over the whole game,
    /// not over the two stages played here.
    /// </summary>
    private static BalanceReport Report(string file, IReadOnlyList<BalanceRunTrace> runs) => new()
    {
        TuningSource = file,
        TuningSha256 = new string('a', 64),
        Seed = 1,
        FirstStage = 0,
        LastStage = 1,
        Runs = runs.Count,
        Jobs = 1,
        WallSeconds = 1,
        Prices = [0, 120, 10_000],
        StageEnemies = Enumerable.Repeat(3, 45).ToList(),
        BonusStages = Enumerable.Repeat(false, 45).ToList(),
        RepeatCommand = "",
        Skills = BalanceReport.Aggregate(runs, 0, 1, [0, 120, 10_000]),
        RunTraces = runs,
    };

    [Fact]
    public void The_comparison_pairs_runs_by_seed_and_marks_only_the_stage_that_changed()
    {
        // The jitter gives the runs of one file different clear times but is the same for a seed
        // in both files. It cancels within a pair, so the clear time differs by exactly 0 on stage
        // 0 and 60 on stage 1.
        var a = Report("a.json", [Run(11, false, 0), Run(12, false, 3), Run(13, false, -2)]);
        // Listed in another order: the pairs are made by seed.
        var b = Report("b.json", [Run(13, true, -2), Run(11, true, 0), Run(12, true, 3)]);

        var skill = BalanceComparison.Of(a, b).Skills.Single();

        Assert.Equal(3, skill.Pairs);
        var (same, changed) = (skill.Stages[0], skill.Stages[1]);
        Assert.False(same.WinShare.Marked || same.ClearSeconds.Marked || same.CoinsPerMinute.Marked);
        // File A wins its one bout on this stage, file B one of two, so each pair changes from 1
        // to 0.5.
        Assert.Equal(-0.5, changed.WinShare.Change, 6);
        Assert.Equal(60, changed.ClearSeconds.Change, 6);
        Assert.True(changed.WinShare.Marked && changed.ClearSeconds.Marked && changed.CoinsPerMinute.Marked);
        // 120 coins are reached on the second stage with either file (A pays 150 by then, B 120); 10,000 never, so no pair.
        Assert.Equal((0.0, 0), (skill.Characters[0].AffordableStage.Change, skill.Characters[1].AffordableStage.Pairs));
        // Each run of B has one lost bout more than its partner in A, so the change over the whole
        // skill has no spread either.
        Assert.True(skill.WinShare.Marked);
    }

    [Fact]
    public void Comparing_a_file_with_its_copy_plays_the_same_runs_and_marks_nothing()
    {
        using var folder = new TempDir();
        var bundled = TuningFiles.Bundled;
        var a = folder.Write("a.json", bundled);
        var b = folder.Write("b.json", bundled);
        var output = new StringWriter();

        var code = ToolsProgram.Run(["balance", "--compare", a, b, "--runs", "2", "--skill", "1", "--stages", "0-0", "--segment", "0", "--jobs", "2",
            "--out", folder.File("out")], output, new StringWriter());

        Assert.True(code == 0, output.ToString());
        var csv = File.ReadAllLines(folder.File("out/comparison.csv"));
        Assert.StartsWith("skill,scope,measure,mean_a,mean_b,change,ci95_low,ci95_high,pairs,marked", csv[0]);
        var rows = csv.Skip(1).Select(l => l.Split(',')).ToList();
        // Columns follow the header: 1 is the scope, 2 the measure, 5 the change and 8 the number
        // of pairs. Stage index 0 is written as "stage 1".
        Assert.Contains(rows, r => r[1] == "stage 1" && r[2] == "clear_secs" && r[5] == "0" && r[8] == "2");
        // Column 9 is the mark. Equal files played with equal seeds give zero differences, and
        // zero is not marked.
        Assert.All(rows, r => Assert.Equal("0", r[9]));
        foreach (var chart in new[] { "compare_difficulty", "compare_clear_time", "compare_coins_per_minute", "compare_characters" })
        {
            Assert.True(File.Exists(folder.File($"out/{chart}.png")) && File.Exists(folder.File($"out/{chart}.svg")), chart);
        }
        // Besides the comparison, each file gets a full report of its own, in subfolders a and b.
        Assert.True(File.Exists(folder.File("out/a/report.md")) && File.Exists(folder.File("out/b/report.md")));
        Assert.Contains("0 stage changes larger than their 95 % interval", output.ToString());
    }
}
