/*
 * Checks that TraceEvent turns a moment into a JSON line and back without loss, and that a bad
 * line is refused with its fault named. The round trips compare whole events by value, so a field
 * dropped while writing or reading shows up as a difference. Each refusal row goes through both
 * TryParse and Parse, which keeps the two reporting the same fault.
 */
using DuelField.Operator;

namespace DuelField.Tests.Operator;

public sealed class TraceEventTests
{
    [Fact]
    public void A_written_line_reads_back_as_the_same_moment_with_every_field_and_with_none()
    {
        // F lies above the 32-bit range, and Won, Finish and Hits hold false or 0 to show that
        // such values are kept apart from absent ones.
        var full = new TraceEvent
        {
            Ev = "bout", T = 12.345, F = 5_000_000_000, Stage = 3, Enemy = 2, Boss = true, Won = false, Secs = 4.5, Dies = 1, Fire = true,
            Hits = 0, Base = 7, Banked = 21, Finish = false, Coins = 99999, Chara = 17, Price = 1500, Taken = true,
        };
        Assert.Equal(full, TraceEvent.Parse(full.ToJson()));
        var bare = new TraceEvent { Ev = "end" };
        Assert.Equal("{\"ev\":\"end\",\"t\":0,\"f\":0}", bare.ToJson());
        Assert.Equal(bare, TraceEvent.Parse(bare.ToJson()));
        // A newer writer's field is passed over; a null reads as absent.
        Assert.Equal(bare with { Stage = 4 }, TraceEvent.Parse("{\"ev\":\"end\",\"stage\":4,\"coins\":null,\"zone\":\"x\"}"));
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("{\"ev\":\"bout\",\"stage\":", "not valid JSON")]
    [InlineData("[{\"ev\":\"bout\"}]", "a JSON object is expected")]
    [InlineData("{\"t\":1}", "no text under 'ev'")]
    [InlineData("{\"ev\":3}", "no text under 'ev'")]
    [InlineData("{\"ev\":\"bout\",\"stage\":\"1\"}", "'stage' is not a whole number")]
    [InlineData("{\"ev\":\"bout\",\"stage\":1.5}", "'stage' is not a whole number")]
    [InlineData("{\"ev\":\"bout\",\"f\":1e30}", "'f' is not a whole number")]
    [InlineData("{\"ev\":\"bout\",\"won\":1}", "'won' is not true or false")]
    [InlineData("{\"ev\":\"bout\",\"secs\":\"2\"}", "'secs' is not a number")]
    [InlineData("{\"ev\":\"\\ud800\"}", "lone surrogate")]
    [InlineData("{\"ev\":\"bout\"} {}", "is invalid after a single JSON value")]
    public void A_line_that_is_not_a_moment_is_refused_with_its_fault(string line, string fault)
    {
        Assert.False(TraceEvent.TryParse(line, out var e, out var error));
        Assert.Null(e);
        Assert.Contains(fault, error);
        Assert.Contains(fault, Assert.Throws<FormatException>(() => TraceEvent.Parse(line)).Message);
    }
}
