/*
 * Checks how a percent text such as "40,30,30" becomes the choice of a rectangle network, numbered
 * 0 to 2. The static parser and the static range mapping are tested on their own first. The
 * controller method that joins them with a random draw is then tested in a booted world, through
 * its return value, its log lines and the state of the game's random source.
 */
using DuelField.Engine.Timing;
using DuelField.Game;

namespace DuelField.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class RectangleDrawTests
{
    /// <summary>
    /// With shares 30,30,30 the ranges meet at 30 and 60: draw 29 gives 0, draw 30 gives 1 and draw
    /// 60 gives 2. Draws 91 to 100 lie beyond the sum and fall back to 0, as do all draws when
    /// every share is zero. A zero share wins nothing at a shared end: with 50,50,0 draw 100 still
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 0, 1, 100, 0)]
    [InlineData(0, 100, 0, 1, 100, 1)]
    [InlineData(0, 0, 100, 1, 100, 2)]
    [InlineData(0, 0, 0, 1, 100, 0)]
    [InlineData(30, 30, 30, 1, 29, 0)]
    [InlineData(30, 30, 30, 30, 59, 1)]
    [InlineData(30, 30, 30, 60, 90, 2)]
    [InlineData(30, 30, 30, 91, 100, 0)]
    [InlineData(50, 50, 0, 1, 49, 0)]
    [InlineData(50, 50, 0, 50, 100, 1)]
    [InlineData(40, 0, 60, 1, 39, 0)]
    [InlineData(40, 0, 60, 40, 100, 2)]
    public void Draws_map_to_the_network_whose_range_holds_them_with_the_later_network_winning_at_shared_ends(int s, int m, int t, int from, int to, int expected)
    {
        for (var r = from; r <= to; r++)
        {
            Assert.True(expected == MainProcessCode.rectangleNetworkForDraw(s, m, t, r), $"{s},{m},{t} with draw {r}");
        }
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("40,30", false)]
    [InlineData("40,30,30,0", false)]
    [InlineData("a,b,c", false)]
    [InlineData("40;30;30", false)]
    [InlineData(" 40,30,30", false)]
    [InlineData("40,,30", false)]
    [InlineData("99999999999,0,0", false)]
    [InlineData("40,30,30", true)]
    [InlineData("0,0,100", true)]
    public void Only_three_comma_separated_integers_are_a_percent_text(string text, bool wellFormed)
    {
        Assert.Equal(wellFormed, MainProcessCode.tryParseRectanglePercent(text, out var s, out var m, out var t));
        if (!wellFormed)
        {
            // Failure must clear all three outputs, even when some parts were readable, as in
            // "40,30".
            Assert.Equal((0, 0, 0), (s, m, t));
        }
    }

    [Fact]
    public void The_draw_logs_its_inputs_and_result_and_takes_one_number_from_the_game_random_source()
    {
        using var w = AdsWorld.Boot();
        var expected = new Rng(w.Host.Rng.Seed);
        // Replay the host's draws so far on a twin, then compare the next one.
        for (var i = 0; i < 100_000 && expected.StateHash != w.Host.Rng.StateHash; i++)
        {
            expected.NextUInt();
        }
        w.Log.Clear();

        var result = w.Controller.checkRectangleAdPercent("30,30,30");

        // Adding one puts the draw on the scale the mapping uses, which starts at 1. The equal
        // state hashes below then prove that exactly one number was consumed, so other users of
        // the shared source stay in step.
        var r = expected.Range(0, 100) + 1;
        Assert.Equal(MainProcessCode.rectangleNetworkForDraw(30, 30, 30, r), result);
        Assert.Equal(expected.StateHash, w.Host.Rng.StateHash);
        Assert.Equal(new[] { "### str:30,30,30", "### admob:30", "### mrec:30", "### adg:30", $"### show ad num:{result}" }, w.Log);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("100,0")]
    [InlineData(null)]
    public void A_malformed_percent_text_counts_as_zero_shares_with_a_log_line(string? text)
    {
        using var w = AdsWorld.Boot();
        w.Log.Clear();

        Assert.Equal(0, w.Controller.checkRectangleAdPercent(text!));

        Assert.Contains(w.Log, l => l.StartsWith("### bad rectangle percent text", StringComparison.Ordinal));
        // For "100,0" this shows that the readable 100 is dropped as well, rather than kept as a
        // share.
        Assert.Contains("### admob:0", w.Log);
        Assert.Equal("### show ad num:0", w.Log[^1]);
    }
}
