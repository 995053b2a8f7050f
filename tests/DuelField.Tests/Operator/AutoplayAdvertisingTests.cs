/*
 * Plays 2400 headless frames through Program.Run once for each advertisement setting, then reads
 * the flow trace back to see that play went on. A case returns early, with nothing played, when
 * InputCode declares no Update method.
 */
using DuelField.Operator;
using DuelField.Tests.Hosting;

namespace DuelField.Tests.Operator;

/// <summary>The autoplay player through every way the advertising stand-ins can end an advertisement.</summary>
public sealed class AutoplayAdvertisingTests
{
    public static TheoryData<string> AdSettings() => new()
    {
        "autoclose=2",
        "displayfail=1",
        "rewardafterclose=1",
        "fill=0.5,displayfail=0.5,autoclose=1",
    };

    [Theory]
    [MemberData(nameof(AdSettings))]
    public void Autoplay_gets_past_the_result_screens_whatever_the_advertisements_do(string ads)
    {
        if (!TouchPlayableFactAttribute.SamplesTouches)
        {
            return;
        }
        using var dir = new TempDir();
        var trace = dir.File("trace.jsonl");

        var code = Program.Run(["--headless", "--frames", "2400", "--autoplay", "--ads", ads, "--data-dir", dir.Path, "--trace", trace], new StringWriter(), new StringWriter());

        Assert.Equal(0, code);
        var events = File.ReadLines(trace).Select(TraceEvent.Parse).ToList();
        // A player stuck on its first result screen would leave one result event, so a second
        // shows that it got past. The message lists the event names in order, which shows where
        // play stopped.
        Assert.True(events.Count(e => e.Ev == "result") >= 2, $"{ads}: {string.Join(", ", events.Select(e => e.Ev))}");
    }
}
