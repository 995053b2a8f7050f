/*
 * Checks what the balance command accepts and how the runner divides its work, without playing a
 * bout. The command tests go through ToolsProgram.Run and tell two refusals apart: unusable
 * arguments exit 2 with the message on the error writer, a refused tuning file exits 1 with the
 * message on the output writer. The other tests call BalanceCommand and BalanceRunner helpers
 * directly.
 */
using DuelField.Operator;
using DuelField.Tools.Balance;
using DuelField.Tools;

namespace DuelField.Tests.Operator;

public sealed class BalanceCommandTests
{
    [Theory]
    [InlineData("0-44", true, 0, 44)]
    [InlineData("7", true, 7, 7)]
    [InlineData("10-12", true, 10, 12)]
    [InlineData("12-10", false, 0, 0)]
    [InlineData("0-45", false, 0, 0)]
    [InlineData("-1-3", false, 0, 0)]
    [InlineData("a-b", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    public void Stage_ranges_are_indexes_0_to_44(string text, bool ok, int first, int last)
    {
        Assert.Equal(ok, BalanceCommand.TryParseStages(text, out var a, out var b));
        // The parsed bounds are compared only on success; the zeros in the refused rows are not
        // checked.
        if (ok)
        {
            Assert.Equal((first, last), (a, b));
        }
    }

    /// <summary>
    /// The third row asks for 2 runs over 3 skills, which would leave one skill with none.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--stages", "3-2" }, "--stages expects A-B")]
    [InlineData(new[] { "--skill", "1.5" }, "--skill expects numbers from 0 to 1")]
    [InlineData(new[] { "--runs", "2", "--skill", "1", "0.5", "0.2" }, "--runs must be at least 1 for each skill")]
    [InlineData(new[] { "--jobs", "0" }, "--jobs must be 1 or more")]
    [InlineData(new[] { "--runs", "many" }, "many")]
    public void Unusable_arguments_exit_2_before_anything_is_played(string[] args, string message)
    {
        var errors = new StringWriter();
        Assert.Equal(2, ToolsProgram.Run(["balance", .. args], new StringWriter(), errors));
        Assert.Contains(message, errors.ToString());
    }

    [Fact]
    public void A_tuning_file_the_game_would_refuse_is_reported_and_nothing_is_played()
    {
        using var folder = new TempDir();
        var bad = folder.Write("bad.json", TuningFiles.With(o => o.Remove("att_dialog")));
        var output = new StringWriter();
        Assert.Equal(1, ToolsProgram.Run(["balance", "--tuning", bad, "--runs", "1", "--skill", "1", "--out", folder.File("out")], output, new StringWriter()));
        Assert.Contains("key 'att_dialog' is missing", output.ToString());
        // The missing folder shows that the tuning file is refused before the output folder is
        // created.
        Assert.False(Directory.Exists(folder.File("out")));
    }

    /// <summary>
    /// Runs left over after even division go to the first skills: 40 over 3 is 13 each with 1 left,
    /// hence 14, 13, 13.
    /// </summary>
    [Theory]
    [InlineData(40, 3, new[] { 14, 13, 13 })]
    [InlineData(10, 1, new[] { 10 })]
    [InlineData(5, 5, new[] { 1, 1, 1, 1, 1 })]
    public void Runs_are_shared_evenly_among_the_skills(int runs, int skills, int[] expected) =>
        Assert.Equal(expected, Enumerable.Range(0, skills).Select(k => BalanceRunner.RunsOfSkill(runs, skills, k)));

    /// <summary>
    /// The length is an upper limit, and pieces are evened out rather than leaving a short tail.
    /// Stages 0-44 with length 20 need 3 pieces, so each gets 15, not 20, 20 and 5; stages 5-25 are
    /// 21 stages and give 3 pieces of 7. Length 0 keeps the range whole.
    /// </summary>
    [Theory]
    [InlineData(0, 44, 15, "0-14 15-29 30-44")]
    [InlineData(0, 44, 0, "0-44")]
    [InlineData(0, 9, 15, "0-9")]
    [InlineData(5, 25, 10, "5-11 12-18 19-25")]
    [InlineData(0, 44, 20, "0-14 15-29 30-44")]
    [InlineData(3, 3, 1, "3-3")]
    public void A_long_range_is_played_in_pieces_that_cover_it_once(int first, int last, int length, string expected) =>
        Assert.Equal(expected, string.Join(" ", BalanceRunner.Segments(first, last, length).Select(p => $"{p.First}-{p.Last}")));

    [Fact]
    public void Run_seeds_differ_from_run_to_run_and_repeat_for_the_same_seed()
    {
        var seeds = Enumerable.Range(0, 50).Select(r => BalanceRunner.RunSeed(1, r)).ToList();
        Assert.Equal(50, seeds.Distinct().Count());
        Assert.Equal(seeds, Enumerable.Range(0, 50).Select(r => BalanceRunner.RunSeed(1, r)));
        Assert.NotEqual(seeds[0], BalanceRunner.RunSeed(2, 0));
    }
}
