/*
 * Checks the parts of tuning that need no running game: the time stamp added to the address, the
 * rule for which addresses are accepted, the program's exit on a refused one, and the values
 * DataCode holds before and after FillBuiltIn.
 */
using DuelField.Engine.Timing;
using DuelField.Tuning;

namespace DuelField.Tests.Tuning;

public sealed class TuningUnitTests
{
    /// <summary>
    /// Single-digit parts prove the zero padding: 7:05:04 must come out as 070504.
    /// </summary>
    private static readonly FixedWallClock Clock = new(new DateTime(2024, 3, 9, 7, 5, 4));

    [Theory]
    [InlineData("https://h/duelfield/dataA5.json", "https://h/duelfield/dataA5.json?t=20240309070504")]
    [InlineData("https://h/duelfield/dataA5.json?v=2", "https://h/duelfield/dataA5.json?v=2&t=20240309070504")]
    public void The_time_stamp_joins_with_a_question_mark_or_an_ampersand(string url, string expected) =>
        Assert.Equal(expected, URLAddTimeStump.urlAddTimeStump(url, Clock));

    [Theory]
    [InlineData("https://tuning.example.com/duelfield/dataA5.json", true)]
    [InlineData("http://127.0.0.1:8080/duelfield/dataA5.json", true)]
    [InlineData("http://localhost:8080/duelfield/dataA5.json", true)]
    [InlineData("http://[::1]:8080/duelfield/dataA5.json", true)]
    [InlineData("http://tuning.example.com/duelfield/dataA5.json", false)]
    [InlineData("http://10.0.0.5/duelfield/dataA5.json", false)]
    [InlineData("ftp://tuning.example.com/dataA5.json", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("duelfield/dataA5.json", false)]
    public void Only_https_or_a_loopback_host_is_accepted_as_the_tuning_address(string url, bool accepted)
    {
        if (accepted)
        {
            Assert.Equal(url, TuningAddress.Validate(url));
        }
        else
        {
            var e = Assert.Throws<ArgumentException>(() => TuningAddress.Validate(url));
            Assert.Contains(url, e.Message);
        }
    }

    [Fact]
    public void The_program_refuses_a_plain_http_tuning_address_with_a_clear_error()
    {
        var error = new StringWriter();
        // Console.Error is shared by the whole process, so finally puts it back even when the
        // assert fails.
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(2, Program.Main(["--headless", "--frames", "1", "--tuning-url", "http://tuning.example.com/duelfield/dataA5.json"]));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("must use https", error.ToString());
    }

    [Fact]
    public void The_built_in_table_holds_the_difficulty_curve_and_200_alternating_names()
    {
        var d = new DataCode();
        Assert.All(d.STAGE_ENEMY_MAX, n => Assert.Equal(0, n));
        Assert.Equal("", d.NAMES);
        d.FillBuiltIn();
        // The indexes sit on both sides of each step: the timer is 6 up to stage index 9 and 5
        // from 10. The last index, 44, shows that the curve stays at 3 to the end.
        Assert.Equal([6f, 6f, 5f, 4f, 3f, 3f], new[] { 0, 9, 10, 20, 30, 44 }.Select(i => d.LEVEL_DESIGN_TIMER[i]));
        Assert.Equal([0.5f, 0.5f, 1f, 1f, 1.5f], new[] { 0, 14, 15, 29, 30 }.Select(i => d.LEVEL_DESIGN_PUSH_SPEED[i]));
        Assert.Equal([3, 3, 2, 2, 1], new[] { 0, 19, 20, 34, 35 }.Select(i => d.LEVEL_DESIGN_ENEMY_PLAYER_COUNT[i]));
        Assert.Equal([1, 1, 2, 2, 3], new[] { 0, 19, 20, 34, 35 }.Select(i => d.LEVEL_DESIGN_ENEMY_DEAD_COUNT[i]));
        Assert.All(d.STAGE_ENEMY_MAX, n => Assert.Equal(3, n));
        var names = d.NAMES.Split(',');
        // Exactly 200 pieces leave no room for an empty one, and the pattern below would reject it
        // anyway.
        Assert.Equal(200, names.Length);
        Assert.Equal(200, names.Distinct().Count());
        Assert.All(names, n => Assert.Matches("^[A-Z][a-z]+$", n));
        Assert.DoesNotContain(" ", d.NAMES);
        Assert.False(d.NAMES.EndsWith(','));
    }
}
