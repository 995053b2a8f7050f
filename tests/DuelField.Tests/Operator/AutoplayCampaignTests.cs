using System.Reflection;
using DuelField.Input;
using DuelField.Operator;
using DuelField.Tools.Balance;

namespace DuelField.Tests.Operator;

/// <summary>
/// A test that needs the game to read real touches: skipped while the input component is the flow's stand-in that
/// samples nothing (the autoplay player can only press buttons through a sampling input component).
/// </summary>
public sealed class TouchPlayableFactAttribute : FactAttribute
{
    public TouchPlayableFactAttribute()
    {
        if (!SamplesTouches)
        {
            Skip = "InputCode does not sample the touch screen in this build";
        }
    }

    public static bool SamplesTouches =>
        typeof(InputCode).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly) != null;
}

/// <summary>
/// The autoplay player on the real game: the campaign played headless in child processes of the game executable,
/// through the touch screen only, read back from the flow traces.
/// </summary>
public sealed class AutoplayCampaignTests
{
    private static (BalanceRunner Runner, int Exit, List<BalanceRunTrace> Runs) Play(TempDir folder, double skill, int runs, int lastStage, ulong seed)
    {
        var output = new StringWriter();
        var runner = new BalanceRunner(new BalanceSettings
        {
            Runs = runs,
            Skills = [skill],
            FirstStage = 0,
            LastStage = lastStage,
            Seed = seed,
            OutDir = folder.Path,
            Jobs = Math.Min(runs, Environment.ProcessorCount),
        }, output, interactive: false);
        var exit = runner.Run();
        var traces = Directory.GetFiles(Path.Combine(folder.Path, "runs"), "*.jsonl").Order(StringComparer.Ordinal)
            .Select(path => File.ReadLines(path).Select(TraceEvent.Parse).ToList())
            .Select((events, i) => new BalanceRunTrace(skill, (ulong)i, 0, lastStage, events, events.Any(e => e.Ev == "clear" && e.Stage == lastStage), 0))
            .ToList();
        Assert.True(traces.Count == runs, output.ToString());
        return (runner, exit, traces);
    }

    [TouchPlayableFact]
    public void A_strong_player_clears_stages_1_to_10_from_a_fresh_store_in_every_one_of_10_seeded_runs()
    {
        using var folder = new TempDir();
        var (runner, exit, runs) = Play(folder, skill: 1.0, runs: 10, lastStage: 9, seed: 2024);

        Assert.Equal(0, exit);
        foreach (var run in runs)
        {
            var cleared = run.Events.Where(e => e.Ev == "clear").Select(e => e.Stage!.Value).ToList();
            Assert.Equal(Enumerable.Range(0, 10), cleared);
            Assert.DoesNotContain(run.Events, e => e.Ev is "give_up" or "bonus_lost");
            // Coins came in and were spent on characters along the way.
            Assert.Contains(run.Events, e => e.Ev == "result" && e.Banked > 0);
            Assert.Contains(run.Events, e => e.Ev == "buy");
        }
        var report = runner.Report!;
        Assert.All(report.Skills[0].Stages, s => Assert.Equal(1.0, s.ClearShare));
        Assert.True(File.Exists(Path.Combine(folder.Path, "report.md")));
    }

    [TouchPlayableFact]
    public void The_clumsiest_player_loses_some_bouts_but_still_wins_some()
    {
        using var folder = new TempDir();
        var (_, _, runs) = Play(folder, skill: 0.0, runs: 4, lastStage: 4, seed: 7);

        var bouts = runs.SelectMany(r => r.Events).Where(e => e.Ev == "bout").ToList();
        Assert.Contains(bouts, b => b.Won == false);
        Assert.Contains(bouts, b => b.Won == true);
    }
}
