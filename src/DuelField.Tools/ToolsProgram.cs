using System.CommandLine;
using DuelField.Tools.Balance;
using DuelField.Tools.Demos;
using DuelField.Tools.Validation;

namespace DuelField.Tools;

/// <summary>
/// The operator program: "validate-tuning", "balance" and "demo". It runs the game as a library: the balance
/// runs host its headless loop in child processes started from this program, and "demo" opens the game with the
/// demo scenes added. Exit codes: 0 done, 1 the check or the run failed, 2 unusable command line.
/// </summary>
public static class ToolsProgram
{
    /// <summary>No response files: a value that begins with '@' is that value, never the lines of a file.</summary>
    internal static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    public const string ProgramName = "duelfield-tools";
    public const string ValidateTuning = "validate-tuning";
    public const string Balance = "balance";
    public const string Demo = "demo";

    /// <summary>The subcommands a person types, with what they do.</summary>
    public static IReadOnlyList<(string Verb, string What)> Descriptions { get; } =
    [
        (ValidateTuning, "Check a tuning file (FILE or URL) against every rule the download applies; exit 0 when it would load."),
        (Balance, "Play the campaign headless with the autoplay player in parallel and write a difficulty and economy report."),
        (Demo, "Open the game at a demo scene (" + string.Join(", ", DemoScenes.Names) + "), with the game's options after it."),
    ];

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        if (args.Length == 0 || args[0] is "--help" or "-h" or "-?")
        {
            output.WriteLine($"Usage: {ProgramName} COMMAND [arguments]");
            output.WriteLine();
            foreach (var (verb, what) in Descriptions)
            {
                output.WriteLine($"  {verb,-16} {what}");
            }
            return args.Length == 0 ? 2 : 0;
        }
        return args[0] switch
        {
            ValidateTuning => RunValidate(args[1..], output, errors),
            Balance => BalanceCommand.Run(args[1..], output, errors),
            BalanceCommand.ChildVerb => BalanceCommand.RunChild(args[1..], output, errors),
            Demo => RunDemo(args[1..], output, errors),
            _ => Unknown(args[0], errors),
        };
    }

    private static int Unknown(string verb, TextWriter errors)
    {
        errors.WriteLine($"{ProgramName}: unknown command '{verb}'. Commands: {string.Join(", ", Descriptions.Select(d => d.Verb))}.");
        return 2;
    }

    /// <summary>demo SCENE [game options]: the game's own command line, started at a demo scene.</summary>
    public static int RunDemo(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0 || !DemoScenes.Names.Contains(args[0]))
        {
            errors.WriteLine($"{ProgramName} {Demo}: name a demo scene first: {string.Join(", ", DemoScenes.Names)}.");
            return 2;
        }
        return Program.Run(["--scene", args[0], .. args[1..]], output, errors, DemoScenes.Register);
    }

    /// <summary>validate-tuning FILE|URL: every problem on its own line; exit 0 when the file would load, 1 when not, 2 for a usage error.</summary>
    public static int RunValidate(string[] args, TextWriter output, TextWriter errors)
    {
        var source = new Argument<string>("FILE|URL") { Description = "The tuning file: a path, an https address, or http on the loopback host." };
        var command = new RootCommand("Checks a tuning file against every rule the download applies and what the game makes of its values.")
        {
            source,
        };
        var parse = command.Parse(args, Parsing);
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            return parse.Invoke();
        }
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors)
            {
                errors.WriteLine($"{ProgramName} {ValidateTuning}: {e.Message}");
            }
            return 2;
        }
        var name = parse.GetValue(source)!;
        TuningSource loaded;
        try
        {
            loaded = TuningSource.Load(name);
        }
        catch (TuningSourceException e)
        {
            output.WriteLine($"{name}: error: {e.Message}");
            output.WriteLine($"{name}: would NOT load");
            return 1;
        }
        var result = TuningValidator.Validate(loaded.Bytes, loaded.Name);
        output.Write(result.Format());
        return result.WouldLoad ? 0 : 1;
    }
}
