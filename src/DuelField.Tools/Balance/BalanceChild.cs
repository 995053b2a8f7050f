using System.Globalization;
using DuelField.Engine.Hosting;
using DuelField.Engine.Net;
using DuelField.Engine.Services.Ads;
using DuelField.Engine.Storage;
using DuelField.Operator;
using DuelField.Services.StandIns.Ads;

namespace DuelField.Tools.Balance;

/// <summary>What one child run plays: a stage range at one skill, with its own seed, store and trace.</summary>
public sealed record BalanceRunPlan
{
    public required double Skill { get; init; }
    public required ulong Seed { get; init; }
    public required int FirstStage { get; init; }
    public required int LastStage { get; init; }

    /// <summary>The tuning file served to the game by its embedded loopback host.</summary>
    public required string TuningFile { get; init; }

    public required string DataDir { get; init; }
    public required string TracePath { get; init; }

    /// <summary>The device language the game believes in ("en", "ja"): it decides the rectangle advertisements' policy.</summary>
    public string Lang { get; init; } = "en";

    /// <summary>Frames without reaching a new stage after which the run is abandoned as stuck.</summary>
    public long StuckFrames { get; init; } = 200_000;

    public IReadOnlyList<string> ToArguments() =>
    [
        BalanceCommand.ChildVerb,
        "--skill", Skill.ToString("R", CultureInfo.InvariantCulture),
        "--seed", Seed.ToString(CultureInfo.InvariantCulture),
        "--stages", $"{FirstStage}-{LastStage}",
        "--tuning", TuningFile,
        "--data-dir", DataDir,
        "--trace", TracePath,
        "--stuck-frames", StuckFrames.ToString(CultureInfo.InvariantCulture),
        "--lang", Lang,
    ];
}

/// <summary>
/// One run of the campaign inside a child process: the real game scene, headless at 60 frames per second, played
/// by the autoplay player from a prepared store until the last stage of the range is done. Progress lines
/// ("@stage N", "@done", "@stuck") go to standard output for the parent's progress bar.
/// </summary>
public static class BalanceChild
{
    public static int Run(BalanceRunPlan plan, TextWriter progress)
    {
        PrepareStore(plan.DataDir, plan.FirstStage);
        var bytes = File.ReadAllBytes(plan.TuningFile);
        var options = new GameOptions
        {
            Headless = true,
            Seed = plan.Seed,
            DataDir = plan.DataDir,
            StartScene = "game",
            LogLevel = "warning",
            Lang = plan.Lang,
        };
        var host = GameApp.CreateHost(options);
        // The same seed plays the same run on any machine: a download takes one frame, however fast the transfer.
        host.Completions.Lockstep = true;
        // Failures inside the game go to standard error, where the parent keeps them with the run.
        host.Log.AddSink(line =>
        {
            if (line.Level >= LogLevel.Warning)
            {
                Console.Error.WriteLine(line.Text);
            }
        });
        // The embedded host serves the operator's file in place of the bundled one.
        host.Services.Get<LoopbackHttpHost>().Map(GameApp.TuningPath, _ => new LoopbackResponse(200, bytes));
        var player = new AutoplayPlayer(host, plan.Skill, plan.Seed);
        // Touches reach the advertisements drawn over the game first, as in every run of the game.
        host.TouchSource = host.Services.TryGet<AdOverlay>() is { } overlay ? overlay.Gate(player) : player;
        var trace = FlowTrace.ToFile(host, plan.TracePath);
        var lastProgress = 0L;
        var finished = false;
        trace.Moment += e =>
        {
            if (e.Ev is "clear" or "give_up" or "bonus_lost" && e.Stage is { } stage)
            {
                lastProgress = host.Clock.FrameCount;
                progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"@stage {stage}"));
                progress.Flush();
                if (stage >= plan.LastStage)
                {
                    finished = true;
                    host.RequestQuit();
                }
            }
        };
        host.Scenes.LoadScene("game");
        try
        {
            while (!host.QuitRequested)
            {
                host.RunFrame(HeadlessDriver.DefaultFrameSeconds);
                if (player.GaveUpOnLastStage)
                {
                    // The next-stage button cannot skip the last stage: the run ends as a person would stop playing.
                    trace.Record(new TraceEvent { Ev = "give_up", Stage = Tuning.DataCode.STAGE_MAX - 1 });
                    finished = plan.LastStage == Tuning.DataCode.STAGE_MAX - 1;
                    progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"@stage {Tuning.DataCode.STAGE_MAX - 1}"));
                    break;
                }
                if (host.Clock.FrameCount - lastProgress > plan.StuckFrames)
                {
                    break;
                }
            }
        }
        finally
        {
            host.Shutdown();
        }
        progress.WriteLine(finished ? "@done" : "@stuck");
        progress.Flush();
        return finished ? 0 : 3;
    }

    /// <summary>A store as a player would have it on reaching <paramref name="stage"/>: nothing owned but the first character, no coins.</summary>
    public static void PrepareStore(string dataDir, int stage)
    {
        Directory.CreateDirectory(dataDir);
        if (stage == 0)
        {
            return;
        }
        var store = PreferencesStore.Open(dataDir);
        store.SetInt("check", 1);
        store.SetFloat("data_volume", 1f);
        store.SetInt("data_vib", 1);
        store.SetInt("data_stage", stage);
        store.SetInt("data_coin", 0);
        for (var n = 0; n < Game.MainProcessCode.CHARA_MAX; n++)
        {
            store.SetInt(Game.MainProcessCode.dataOpenKey(n), n == 0 ? 1 : 0);
        }
        store.SetInt("data_chara", 0);
        store.Save();
    }
}
