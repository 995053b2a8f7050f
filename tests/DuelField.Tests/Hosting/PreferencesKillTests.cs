using System.Diagnostics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Storage;

namespace DuelField.Tests.Hosting;

/// <summary>Kills a process in the middle of saving the store, again and again, and loads the store after each kill.</summary>
public sealed class PreferencesKillTests
{
    [Fact]
    public void A_kill_in_the_middle_of_a_write_never_leaves_a_store_that_fails_to_load()
    {
        using var dir = new TempDir();
        var rng = new Engine.Timing.Rng(20250101);
        var kills = 0;
        var lastSeen = 0;
        var deadline = Stopwatch.StartNew();
        // Bounded: at most 24 kills or 12 seconds, whichever comes first.
        while (kills < 24 && deadline.Elapsed < TimeSpan.FromSeconds(12))
        {
            using var child = Process.Start(GameProcess.StartInfo(["prefs-stress", dir.Path]))!;
            var saves = 0;
            var target = rng.Range(1, 6);
            string? line;
            while (saves < target && (line = child.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith("saved ", StringComparison.Ordinal))
                {
                    saves++;
                    lastSeen = int.Parse(line[6..]);
                }
            }
            // Land somewhere inside the next write (a write of this store takes about a millisecond).
            Thread.SpinWait(rng.Range(0, 200_000));
            child.Kill();
            child.WaitForExit();
            kills++;

            var lines = new List<LogLine>();
            var log = new GameLog(() => 0);
            log.AddSink(lines.Add);
            var store = PreferencesStore.Open(dir.Path, log);

            Assert.DoesNotContain(lines, l => l.Level >= LogLevel.Warning);
            Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
            var generation = store.GetInt("generation");
            Assert.True(generation >= lastSeen, $"kill {kills}: store at generation {generation}, but {lastSeen} was reported saved");
            for (var i = 0; i < 400; i++)
            {
                Assert.Equal(generation, store.GetInt($"data_open[{i}]"));
                Assert.Equal($"generation {generation} entry {i}", store.GetString($"name{i}"));
            }
        }
        Assert.True(kills >= 5, $"only {kills} kills in the time allowed");
    }
}
