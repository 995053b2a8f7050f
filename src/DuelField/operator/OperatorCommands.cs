using System.CommandLine;

namespace DuelField.Operator;

/// <summary>
/// The operator's subcommands of the program: "validate-tuning" and "balance". They run instead of the game when
/// the first argument names one of them.
/// </summary>
public static class OperatorCommands
{
    public const string ValidateTuning = "validate-tuning";
    public const string Balance = "balance";

    /// <summary>The subcommands a person types, with what they do (for the program's --help).</summary>
    public static IReadOnlyList<(string Verb, string What)> Descriptions { get; } =
    [
        (ValidateTuning, "Check a tuning file (FILE or URL) against every rule the download applies; exit 0 when it would load."),
        (Balance, "Play the campaign headless with the autoplay player in parallel and write a difficulty and economy report."),
    ];

    public static bool Handles(string[] args) => args.Length > 0 && args[0] is ValidateTuning or Balance or BalanceCommand.ChildVerb;

    public static int Run(string[] args, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        return args[0] switch
        {
            ValidateTuning => RunValidate(args[1..], output, errors),
            Balance => BalanceCommand.Run(args[1..], output, errors),
            BalanceCommand.ChildVerb => BalanceCommand.RunChild(args[1..], output, errors),
            _ => 2,
        };
    }

    /// <summary>validate-tuning FILE|URL: every problem on its own line; exit 0 when the file would load, 1 when not, 2 for a usage error.</summary>
    public static int RunValidate(string[] args, TextWriter output, TextWriter errors)
    {
        var source = new Argument<string>("FILE|URL") { Description = "The tuning file: a path, an https address, or http on the loopback host." };
        var command = new RootCommand("Checks a tuning file against every rule the download applies and what the game makes of its values.")
        {
            source,
        };
        var parse = command.Parse(args);
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            return parse.Invoke();
        }
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors)
            {
                errors.WriteLine($"duelfield {ValidateTuning}: {e.Message}");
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
