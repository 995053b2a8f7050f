/*
 * Checks ToolsProgram.Run in-process: each test passes an argument list through the local Run
 * helper, which supplies two string writers and returns the exit code with the text of both. The
 * exit code tells the outcomes apart: 0 when help is printed, 2 when the command line cannot be
 * used, and 1 when the line was understood but the file it names does not exist.
 */
using DuelField.Tools;

namespace DuelField.Tests.Operator;

/// <summary>Every command of the tools program has its own help and names itself in its errors.</summary>
public sealed class ToolsCommandLineTests
{
    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = ToolsProgram.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Theory]
    [InlineData("validate-tuning --help", "duelfield-tools validate-tuning <FILE|URL> [options]")]
    [InlineData("balance --help", "duelfield-tools balance [command] [options]")]
    [InlineData("balance merge --help", "duelfield-tools balance merge <DIR>... [options]")]
    [InlineData("demo --help", "duelfield-tools demo <SCENE> [options]")]
    [InlineData("--help", "duelfield-tools [command] [options]")]
    public void Each_command_prints_its_own_usage(string args, string usage)
    {
        var (code, output, _) = Run(args.Split(' '));

        Assert.Equal(0, code);
        Assert.Contains(usage, output);
    }

    /// <summary>
    /// Rows that stop after the command prefix fix only which command reports the error and leave
    /// its wording free. Shard indexes count from 0, so 3/3 is refused and 2/3 is the last shard of
    /// three.
    /// </summary>
    [Theory]
    [InlineData("validate-tuning", "duelfield-tools validate-tuning: Required argument missing for command: 'validate-tuning'.")]
    [InlineData("balance merge", "duelfield-tools balance merge: Required argument missing for command: 'merge'.")]
    [InlineData("balance --compare only-one.json", "duelfield-tools balance: ")]
    [InlineData("demo arena", "duelfield-tools demo: ")]
    [InlineData("", "duelfield-tools: Required command was not provided.")]
    [InlineData("balance --shard 3/3", "--shard expects I/N with 0 <= I < N")]
    [InlineData("balance --shard two", "--shard expects I/N")]
    [InlineData("balance --compare a.json b.json --tuning c.json", "--compare names both tuning files: leave out --tuning")]
    [InlineData("balance --compare a.json b.json --shard 0/2", "--compare plays both files whole")]
    public void Unusable_command_lines_exit_2_naming_the_command(string args, string message)
    {
        // Dropping empty entries turns the "" row into no arguments at all; a plain split would
        // pass one empty argument.
        var (code, _, errors) = Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(2, code);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void An_at_sign_argument_is_a_name_not_a_file_of_more_arguments()
    {
        using var folder = new TempDir();
        var list = folder.Write("args.txt", "--help");

        var (code, output, _) = Run("validate-tuning", "@" + list);

        // Code 1 shows the argument was taken as a file name; expanding the list would have passed
        // --help instead.
        Assert.Equal(1, code);
        Assert.Contains($"'@{list}' does not exist", output);
    }
}
