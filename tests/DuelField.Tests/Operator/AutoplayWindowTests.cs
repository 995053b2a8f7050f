using DuelField.Operator;
using DuelField.Tests.Support;

namespace DuelField.Tests.Operator;

/// <summary>The autoplay player in a real window, where a person can watch it play.</summary>
public sealed class AutoplayWindowTests
{
    [ScreenshotFact]
    public void In_a_window_the_autoplay_player_wins_the_first_bout_and_watches_the_bonus_advertisement_to_its_reward()
    {
        using var folder = new TempDir();
        var trace = folder.File("trace.jsonl");
        var shot = ScreenshotRunner.Capture("game", 540, 960, frames: 10, name: "autoplay-result",
            extraArgs: ["--autoplay", "--trace", trace, "--log-level", "debug", "--screenshot-after", "trace: {\"ev\":\"result\""]);

        var events = File.ReadLines(trace).Select(TraceEvent.Parse).ToList();
        Assert.Contains(events, e => e.Ev == "bout" && e.Won == true && e.Stage == 0);
        // The rewarded advertisement was watched to the end and closed in the window: the bonus tripled the coins.
        // The picture is taken just after the first result, however long the machine took to get there.
        var result = events.First(e => e.Ev == "result");
        Assert.Equal(3 * result.Base, result.Banked);
        // The result pop-up over the stage, not a blank window.
        Assert.True(shot.Image.DistinctColours() > 50, shot.Log);
    }
}
