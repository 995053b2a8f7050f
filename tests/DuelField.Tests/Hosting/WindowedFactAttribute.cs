namespace DuelField.Tests.Hosting;

/// <summary>
/// A test that opens a real window (under Xvfb in CI). Without DISPLAY it is skipped, unless
/// DUELFIELD_REQUIRE_DISPLAY=1 (set by .ci/run), where a missing display must fail rather than hide the test.
/// </summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        if (!HasDisplay && Environment.GetEnvironmentVariable("DUELFIELD_REQUIRE_DISPLAY") != "1")
        {
            Skip = "needs a display (DISPLAY): run under Xvfb, as .ci/run does";
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>A table of windowed cases: skipped like <see cref="WindowedFactAttribute"/> without a display.</summary>
public sealed class WindowedTheoryAttribute : TheoryAttribute
{
    public WindowedTheoryAttribute()
    {
        if (!WindowedFactAttribute.HasDisplay && Environment.GetEnvironmentVariable("DUELFIELD_REQUIRE_DISPLAY") != "1")
        {
            Skip = "needs a display (DISPLAY): run under Xvfb, as .ci/run does";
        }
    }
}
