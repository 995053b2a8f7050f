/*
 * Runs the program's entry point inside the test process, with string writers standing in for the
 * terminal, and checks the exit code and what each stream received. Bad input must give exit code
 * 2 and a readable message on the error stream. Runs that get past argument checking are given a
 * temporary data directory, which also holds the log that one test reads back.
 */
namespace DuelField.Tests.Hosting;

public sealed class CommandLineTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Help_lists_every_option_and_hides_the_test_aid()
    {
        var (code, output, _) = Run("--help");

        Assert.Equal(0, code);
        foreach (var option in new[] { "--window", "--headless", "--frames", "--seed", "--data-dir", "--tuning-url", "--scene", "--screenshot", "--log-level", "--record", "--replay", "--snapshot", "--help" })
        {
            Assert.Contains(option, output);
        }
        // The stress command is still accepted as a first argument, and the store-kill test starts
        // the game with it. Help just must not advertise it to players.
        Assert.DoesNotContain("prefs-stress", output);
    }

    /// <summary>
    /// Each row gives a fragment of the expected message, then the arguments. The seed rows probe
    /// both ends of the unsigned 64-bit range: -1 is below it, and 18446744073709551616 is 2^64,
    /// one past the largest value. The window rows fail for different reasons: no "x" separator, a
    /// zero width, and a width above 8192. Values with white space at either end are refused, not
    /// trimmed, and the message quotes them without it.
    /// </summary>
    [Theory]
    [InlineData("Unrecognized command or argument '--bogus'", "--bogus")]
    [InlineData("--frames: 'abc' is not a whole number.", "--headless", "--frames", "abc")]
    [InlineData("--frames must be 0 or more", "--headless", "--frames", "-3")]
    [InlineData("--seed: '-1' is not a whole number from 0 to 2^64\u22121.", "--headless", "--frames", "1", "--seed", "-1")]
    [InlineData("--seed: 'abc' is not a whole number from 0 to 2^64\u22121.", "--headless", "--frames", "1", "--seed", "abc")]
    [InlineData("--seed: '18446744073709551616' is not a whole number from 0 to 2^64\u22121.", "--headless", "--frames", "1", "--seed", "18446744073709551616")]
    [InlineData("--seed: '1.5' is not a whole number", "--headless", "--frames", "1", "--seed", "1.5")]
    [InlineData("--window expects WxH", "--window", "540by960", "--headless", "--frames", "1")]
    [InlineData("--window expects WxH", "--window", "0x960", "--headless", "--frames", "1")]
    [InlineData("--window expects WxH", "--window", "99999x2", "--headless", "--frames", "1")]
    [InlineData("--headless needs --frames N", "--headless")]
    [InlineData("--log-level must be debug, info, warning or error, got 'loud'", "--log-level", "loud", "--headless", "--frames", "1")]
    [InlineData("--tuning-url must be an absolute http or https address", "--tuning-url", "file:///etc/passwd", "--headless", "--frames", "1")]
    [InlineData("--tuning-url must be an absolute http or https address", "--tuning-url", "duelfield/dataA5.json", "--headless", "--frames", "1")]
    [InlineData("--screenshot needs a window", "--headless", "--frames", "1", "--screenshot", "x.png")]
    [InlineData("--replay: no such file", "--headless", "--replay", "/no/such/recording.jsonl")]
    [InlineData("Required argument missing for option: '--data-dir'", "--headless", "--frames", "1", "--data-dir")]
    [InlineData("Required argument missing for option: '--url'", "--headless", "--frames", "1", "--url", "--")]
    [InlineData("--tuning-url has white space around 'https://x.example/a.json'", "--headless", "--frames", "1", "--tuning-url", "https://x.example/a.json ")]
    [InlineData("--tuning-url has white space around 'https://x.example/a.json'", "--headless", "--frames", "1", "--tuning-url", "\thttps://x.example/a.json")]
    [InlineData("--url has white space around 'optout=1'", "--headless", "--frames", "1", "--url", " optout=1")]
    public void Unknown_options_and_bad_values_exit_2_with_a_clear_message(string message, params string[] args)
    {
        var (code, output, error) = Run(args);

        Assert.Equal(2, code);
        Assert.Contains(message, error);
        // An exception's type name, such as System.FormatException, would show up here if a
        // failure reached the user unhandled.
        Assert.DoesNotContain("System.", error);
        // Errors go to the error stream alone, so a script reading standard output gets nothing
        // from a refused run.
        Assert.Equal("", output);
    }

    [Fact]
    public void An_unknown_scene_exits_2_and_names_the_scenes()
    {
        using var dir = new TempDir();
        var (code, _, error) = Run("--headless", "--frames", "1", "--data-dir", dir.Path, "--scene", "arena");

        Assert.Equal(2, code);
        Assert.Contains("unknown scene 'arena'. Scenes: game, launcher, main.", error);
    }

    /// <summary>
    /// The upper bound is inclusive: 8192 passes and 8193 fails. The leading space and plus sign
    /// matter because .NET's default integer parsing would accept both.
    /// </summary>
    [Theory]
    [InlineData("540x960", true)]
    [InlineData("1X1", true)]
    [InlineData("8192x8192", true)]
    [InlineData("8193x10", false)]
    [InlineData(" 540x960", false)]
    [InlineData("+540x960", false)]
    [InlineData("540x960x2", false)]
    public void Window_sizes_parse_strictly(string text, bool valid) =>
        Assert.Equal(valid, Program.TryParseSize(text, out _, out _));

    [Fact]
    public void A_value_beginning_with_at_is_a_value_not_a_file_to_expand()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "args.txt");
        File.WriteAllText(file, "--frames 5\nsecret-line\n");

        var (urlCode, urlOut, urlError) = Run("--headless", "--frames", "1", "--data-dir", dir.Path, "--url", "@" + file);
        // With no option before it, the text has nothing to be the value of, so it is refused as
        // an unknown argument.
        var (bareCode, _, bareError) = Run("@" + file);

        // The address is taken as the text it is (a query without "optout") and the file injects no "--frames 5".
        Assert.Equal((0, 2), (urlCode, bareCode));
        // The terminal shows only what a player must see: the run's end is in the log file.
        Assert.Contains("shutting down after 1 frames", File.ReadAllText(Path.Combine(dir.Path, "logs", GameApp.LogFileName)));
        Assert.Contains($"Unrecognized command or argument '@{file}'", bareError);
        Assert.DoesNotContain("secret-line", urlOut + urlError + bareError);
        // The error quotes the argument itself, so "--frames" could come only from the file's
        // content.
        Assert.DoesNotContain("--frames", bareError);
    }
}
