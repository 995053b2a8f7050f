using System.CommandLine;
using System.Globalization;

namespace DuelField;

public static class Program
{
    public static int Main(string[] args)
    {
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
        var ads = new Option<string>("--ads") { Description = "Advertising stand-ins: key=value,... with " + DuelField.Engine.Services.Ads.AdStandInSettings.Keys + " (e.g. fill=1,latency=0.5,offline=0,displayfail=0)." };

        var root = new RootCommand("DuelField: a portrait push-duel game.")
        {
            window, headless, frames, seed, dataDir, tuningUrl, scene, screenshot, logLevel, record, replay, snapshot,
        };
        root.Options.Add(ads);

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
        };
        if (!DuelField.Engine.Services.Ads.AdStandInSettings.TryParse(parse.GetValue(ads), out var adSettings, out var adError))
        {
            Console.Error.WriteLine($"duelfield: --ads: {adError}.");
            return 2;
        }
        options = options with { Ads = adSettings };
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
