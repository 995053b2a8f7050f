using System.CommandLine;
using System.Globalization;

namespace DuelField;

public static class Program
{
    public static int Main(string[] args)
    {
        if (Operator.OperatorCommands.Handles(args))
        {
            return Operator.OperatorCommands.Run(args);
        }
        var window = new Option<string>("--window") { Description = "Window size WxH in pixels (default 540x960)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a display at a fixed 1/60 s step." };
        var frames = new Option<long>("--frames") { Description = "Stop after N frames (headless: required; windowed: 0 = until closed)." };
        var seed = new Option<ulong>("--seed") { Description = "Seed of the game's random source.", DefaultValueFactory = _ => 1UL };
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for saves and logs instead of the per-user folders." };
        var tuningUrl = new Option<string>("--tuning-url") { Description = "Address of the tuning file (default: the embedded loopback host)." };
        var scene = new Option<string>("--scene") { Description = "Start at a named scene instead of \"launcher\".", DefaultValueFactory = _ => "launcher" };
        var screenshot = new Option<string>("--screenshot") { Description = "Windowed: write a PNG of the window after --frames frames (default 60), then quit." };
        var logLevel = new Option<string>("--log-level") { Description = "debug, info, warning or error.", DefaultValueFactory = _ => "info" };
        var record = new Option<string>("--record") { Description = "Write every frame's delta time and touches as JSON lines." };
        var replay = new Option<string>("--replay") { Description = "Feed a recorded session back instead of the mouse." };
        var snapshot = new Option<string>("--snapshot") { Description = "Write the store's contents and the game's status as JSON at exit." };
        var lang = new Option<string>("--lang") { Description = "System language code (e.g. ja, en) instead of the OS locale." };

        var root = new RootCommand("DuelField: a portrait push-duel game.")
        {
            window, headless, frames, seed, dataDir, tuningUrl, scene, screenshot, logLevel, record, replay, snapshot,
        };
        root.Options.Add(lang);
        var autoplay = new Option<double?>("--autoplay")
        {
            Description = "Let the program play through the touch screen; skill 0..1 (default 1.0). Subcommands: validate-tuning FILE|URL, balance (see their --help).",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var trace = new Option<string>("--trace") { Description = "Write the match flow's moments (bouts, coins, stages) as JSON lines." };
        root.Options.Add(autoplay);
        root.Options.Add(trace);

        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors)
            {
                Console.Error.WriteLine($"duelfield: {e.Message}");
            }
            Console.Error.WriteLine("Try 'duelfield --help'.");
            return 2;
        }
        if (parse.Action is not null && parse.GetValue(headless) == false && args.Any(a => a is "--help" or "-h" or "-?" or "--version"))
        {
            return parse.Invoke();
        }

        var options = new GameOptions
        {
            Headless = parse.GetValue(headless),
            Frames = parse.GetValue(frames),
            Seed = parse.GetValue(seed),
            DataDir = parse.GetValue(dataDir),
            TuningUrl = parse.GetValue(tuningUrl),
            StartScene = parse.GetValue(scene) ?? "launcher",
            ScreenshotPath = parse.GetValue(screenshot),
            LogLevel = parse.GetValue(logLevel) ?? "info",
            RecordPath = parse.GetValue(record),
            ReplayPath = parse.GetValue(replay),
            SnapshotPath = parse.GetValue(snapshot),
            Lang = parse.GetValue(lang),
            Autoplay = parse.GetResult(autoplay) != null ? parse.GetValue(autoplay) ?? 1.0 : null,
            TracePath = parse.GetValue(trace),
        };
        if (options.Autoplay is { } skill && (!double.IsFinite(skill) || skill < 0 || skill > 1))
        {
            Console.Error.WriteLine($"duelfield: --autoplay expects a skill from 0 to 1, got {skill.ToString(CultureInfo.InvariantCulture)}.");
            return 2;
        }
        if (options.TuningUrl != null)
        {
            try
            {
                Tuning.TuningEndpoint.Validate(options.TuningUrl);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"duelfield: --tuning-url: {e.Message}");
                return 2;
            }
        }
        if (options.Lang != null && Engine.Services.SystemLanguage.Normalize(options.Lang) == null)
        {
            Console.Error.WriteLine($"duelfield: --lang expects a language code such as ja or en, got '{options.Lang}'.");
            return 2;
        }
        var size = parse.GetValue(window);
        if (size != null)
        {
            if (!TryParseSize(size, out var w, out var h))
            {
                Console.Error.WriteLine($"duelfield: --window expects WxH with 1..8192 pixels each, got '{size}'.");
                return 2;
            }
            options = options with { WindowWidth = w, WindowHeight = h };
        }
        if (options.Frames < 0)
        {
            Console.Error.WriteLine("duelfield: --frames must be 0 or more.");
            return 2;
        }
        if (options.Headless && options.Frames == 0)
        {
            Console.Error.WriteLine("duelfield: --headless needs --frames N.");
            return 2;
        }
        return GameApp.Run(options);
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= 8192 && height is >= 1 and <= 8192;
    }
}
