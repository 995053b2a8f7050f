using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using DuelField.Tools.Balance;
using DuelField.Tools.Demos;
using DuelField.Tools.Validation;

namespace DuelField.Tools;

/// <summary>
/// The operator program: "validate-tuning", "balance" (with "merge") and "demo", each a System.CommandLine command
/// with its own --help. It runs the game as a library: the balance runs host its headless loop in child processes
/// started from this program, and "demo" opens the game with the demo scenes added. Exit codes: 0 done, 1 the
/// check or the run failed, 2 unusable command line.
/// </summary>
public static class ToolsProgram
{
    public const string ProgramName = "duelfield-tools";
    public const string ValidateTuning = "validate-tuning";
    public const string Balance = BalanceCommand.Verb;
    public const string Demo = "demo";

    /// <summary>Arguments are taken as typed: "@file" is not read as a list of more arguments.</summary>
    public static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        var parse = BuildCommand(output, errors).Parse(args, Parsing);
        if (parse.Errors.Count > 0)
        {
            var path = CommandPath(parse.CommandResult);
            foreach (var e in parse.Errors)
            {
                errors.WriteLine($"{path}: {e.Message}");
            }
            errors.WriteLine($"Try '{path} --help'.");
            return 2;
        }
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = errors });
    }

    /// <summary>The whole command line: the program with its subcommands.</summary>
    public static Command BuildCommand(TextWriter output, TextWriter errors)
    {
        var root = new Command(ProgramName, "The operator tools of the game: check a tuning file, measure its balance, open the demo scenes.")
        {
            new HelpOption(),
        };
        root.Subcommands.Add(ValidateCommand(output, errors));
        root.Subcommands.Add(BalanceCommand.Create(output, errors));
        root.Subcommands.Add(BalanceCommand.CreateChild(output, errors));
        root.Subcommands.Add(DemoCommand(output, errors));
        return root;
    }

    /// <summary>"duelfield-tools balance merge": the words that lead to the command a parse ended at.</summary>
    private static string CommandPath(CommandResult result)
    {
        var names = new List<string>();
        for (var r = result; r != null; r = r.Parent as CommandResult)
        {
            names.Add(r.Command.Name);
        }
        names.Reverse();
        return string.Join(' ', names);
    }

    /// <summary>validate-tuning FILE|URL: every problem on its own line; exit 0 when the file would load, 1 when not.</summary>
    private static Command ValidateCommand(TextWriter output, TextWriter errors)
    {
        var source = new Argument<string>("FILE|URL") { Description = "The tuning file: a path, an https address, or http on the loopback host." };
        var command = new Command(ValidateTuning, "Checks a tuning file against every rule the download applies and what the game makes of its values; exit 0 when it would load.")
        {
            source,
        };
        command.SetAction(parse =>
        {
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
        });
        return command;
    }

    /// <summary>demo SCENE [game options]: the game's own command line, started at a demo scene.</summary>
    private static Command DemoCommand(TextWriter output, TextWriter errors)
    {
        var scene = new Argument<string>("SCENE") { Description = "The demo scene: " + string.Join(", ", DemoScenes.Names) + "." };
        scene.AcceptOnlyFromAmong([.. DemoScenes.Names]);
        var command = new Command(Demo, "Opens the game at a demo scene; the game's options (--window, --screenshot, --frames …) follow the scene's name.")
        {
            scene,
        };
        command.TreatUnmatchedTokensAsErrors = false;
        command.SetAction(parse => Program.Run(["--scene", parse.GetValue(scene)!, .. parse.UnmatchedTokens], output, errors, DemoScenes.Register));
        return command;
    }
}
