/*
 * Checks that a balance plan split with --shard and joined with balance merge gives what one whole
 * run gives, and that merge refuses shards that do not belong together. The first test really
 * plays a tiny plan, whole and in three shards, and compares files byte for byte. The refusal
 * tests play nothing: Shard builds records, Save writes them into folders, and merge reads them.
 * The last test checks that settings survive the text form in which a shard record keeps them.
 */
using DuelField.Tools;
using DuelField.Tools.Balance;

namespace DuelField.Tests.Operator;

/// <summary>A plan played in shards on separate machines and merged is the plan played in one go.</summary>
public sealed class ShardedBalanceTests
{
    // Three runs of the first stage, one piece each: three children in all, a few seconds.
    private static readonly string[] TinyPlan = ["--runs", "3", "--skill", "1", "--stages", "0-0", "--segment", "0", "--seed", "7", "--jobs", "3"];

    private static void Balance(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The message is built after Run has returned, so it holds everything the command wrote.
        Assert.True(ToolsProgram.Run(["balance", .. args], output, errors) == 0, $"{string.Join(' ', args)}:\n{output}\n{errors}");
    }

    [Fact]
    public void Three_shards_merged_write_the_same_report_and_records_as_one_whole_run_byte_for_byte()
    {
        using var folder = new TempDir();
        Balance([.. TinyPlan, "--out", folder.File("whole")]);
        for (var i = 0; i < 3; i++)
        {
            Balance([.. TinyPlan, "--shard", $"{i}/3", "--out", folder.File($"shard{i}")]);
            // Shards count from 0, and three pieces over three shards leave one trace in each.
            Assert.Single(Directory.GetFiles(folder.File($"shard{i}/runs"), "*.jsonl"));
        }
        // The order the shards are named in does not matter.
        Balance("merge", folder.File("shard2"), folder.File("shard0"), folder.File("shard1"), "--out", folder.File("merged"));

        // Only files that depend on the plan and its play are compared. timing.md is not among
        // them, as measured times differ between runs.
        foreach (var name in new[] { "report.md", "stages.csv", "characters.csv", "tuning.json" })
        {
            Assert.True(File.ReadAllBytes(folder.File($"whole/{name}")).SequenceEqual(File.ReadAllBytes(folder.File($"merged/{name}"))), name);
        }
        var traces = Directory.GetFiles(folder.File("whole/runs"), "*.jsonl");
        Assert.Equal(3, traces.Length);
        foreach (var trace in traces)
        {
            // Single fails both when no shard holds the trace and when two do, so each piece is
            // shown to be played exactly once.
            var copy = Enumerable.Range(0, 3).Select(i => folder.File($"shard{i}/runs/{Path.GetFileName(trace)}")).Single(File.Exists);
            Assert.Equal(File.ReadAllBytes(trace), File.ReadAllBytes(copy));
        }

        // A trace line cut short (a copy that stopped half-way) is named by file and line; no report comes of it.
        var damaged = Directory.GetFiles(folder.File("shard1/runs"), "*.jsonl").Single();
        var lines = File.ReadAllLines(damaged);
        lines[1] = lines[1][..(lines[1].Length / 2)];
        File.WriteAllLines(damaged, lines);
        var output = new StringWriter();
        Assert.Equal(2, ToolsProgram.Run(["balance", "merge", folder.File("shard0"), folder.File("shard1"), folder.File("shard2"), "--out", folder.File("merged-again")], output, new StringWriter()));
        Assert.Contains($"{damaged}, line 2: not valid JSON", output.ToString());
        Assert.False(File.Exists(folder.File("merged-again/report.md")));
    }

    /// <summary>
    /// Two records made with the defaults and the same count belong to one plan. Each refusal case
    /// changes one thing about that.
    /// </summary>
    private static BalanceShard Shard(int index, int count, string settings = "runs=2 skills=1 stages=0-0 seed=1 segment=0 lang=en stuck=200000", string sha = "ab") => new()
    {
        Settings = settings,
        Index = index,
        Count = count,
        TuningSource = "t.json",
        TuningSha256 = sha,
        WallSeconds = 1,
        Pieces = [],
    };

    /// <summary>
    /// Each word is one shard folder, index/count with an optional change after a colon; the word
    /// empty makes a folder without a record.
    /// </summary>
    [Theory]
    [InlineData("0/2", "shards missing: 1/2")]
    [InlineData("0/2 0/2", "a shard is given twice (0/2)")]
    [InlineData("0/2 1/3", "of another split than 2")]
    [InlineData("0/2 1/2:other-settings", "was played with other settings")]
    [InlineData("0/2 1/2:other-file", "played another tuning file")]
    [InlineData("0/2 empty", "no shard.json here")]
    public void Shards_that_do_not_make_one_whole_plan_are_refused_and_nothing_is_written(string shards, string message)
    {
        using var folder = new TempDir();
        var dirs = new List<string>();
        foreach (var (word, n) in shards.Split(' ').Select((w, n) => (w, n)))
        {
            // Folders are named by position, not by shard index, so the case 0/2 0/2 gets two
            // folders rather than one overwritten.
            var dir = folder.File($"s{n}");
            Directory.CreateDirectory(dir);
            dirs.Add(dir);
            if (word == "empty")
            {
                continue;
            }
            var parts = word.Split(':');
            var index = int.Parse(parts[0].Split('/')[0], System.Globalization.CultureInfo.InvariantCulture);
            var count = int.Parse(parts[0].Split('/')[1], System.Globalization.CultureInfo.InvariantCulture);
            var shard = Shard(index, count);
            // A word without a colon has no second part, so the switch gets null and keeps the
            // shard as it is.
            shard = parts.ElementAtOrDefault(1) switch
            {
                "other-settings" => shard with { Settings = shard.Settings.Replace("seed=1", "seed=2", StringComparison.Ordinal) },
                "other-file" => shard with { TuningSha256 = "cd" },
                _ => shard,
            };
            shard.Save(dir);
        }
        var output = new StringWriter();

        Assert.Equal(2, ToolsProgram.Run(["balance", "merge", .. dirs, "--out", folder.File("out")], output, new StringWriter()));
        Assert.Contains(message, output.ToString());
        // The missing output folder shows that the shards are checked before anything is created.
        Assert.False(Directory.Exists(folder.File("out")));
    }

    [Fact]
    public void The_plan_settings_survive_their_shard_record()
    {
        // The values are all unlike one another, so a setting lost or swapped in the text would
        // show.
        var settings = new BalanceSettings { Runs = 7, Skills = [1.0, 0.35], FirstStage = 3, LastStage = 20, Seed = 99, SegmentStages = 4, Lang = "ja", StuckFrames = 1234 };

        var back = BalanceShard.Parse(BalanceShard.Describe(settings));

        Assert.Equal(BalanceShard.Describe(settings), BalanceShard.Describe(back));
        // Equal text alone could hide a setting that Describe leaves out, so the names of the
        // planned pieces are compared as well.
        Assert.Equal(BalanceRunner.Plan(settings, "", "", "").Select(p => p.Name), BalanceRunner.Plan(back, "", "", "").Select(p => p.Name));
    }
}
