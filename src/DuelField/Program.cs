/*
 * Turns the argument strings into one GameOptions and hands it to GameApp.Run, or answers the
 * request itself and returns an exit code. Run builds a new GameCommandLine per call, parses with
 * it, and deals in turn with syntax errors, help or version, and the two runnable subcommands.
 * What remains is a game run: Bind copies the parsed values, Check tests the result, and the game
 * starts only if the error list both write to is still empty. The option objects are also the keys
 * for reading values, so parsing and binding must use the same GameCommandLine instance. A new
 * option needs its field, its entry in Root and its line in Bind.
 */
using System.CommandLine;
using System.Globalization;
using DuelField.Engine.Hosting;
using DuelField.Engine.Storage;

namespace DuelField;

/// <summary>
/// The command line. Every option is declared once in <see cref="GameCommandLine"/> with the line that copies it into
/// <see cref="GameOptions"/>; checks that span options live in <see cref="GameCommandLine.Check"/>. Exit codes:
/// 0 done, 1 the game failed, 2 unusable command line or input file.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, null);

    /// <summary>Runs the game's command line; <paramref name="addScenes"/> registers scenes beyond the game's own (the tools' demo scenes).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Action<GameHost>? addScenes)
    {
        var cli = new GameCommandLine();
        var parse = cli.Root.Parse(args, GameCommandLine.Parsing);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors)
            {
                stderr.WriteLine($"duelfield: {e.Message}");
            }
            stderr.WriteLine("Try 'duelfield --help'.");
            return 2;
        }
        // An action other than the command's own is --help or --version.
        if (parse.Action != null && parse.Action != parse.CommandResult.Command.Action)
        {
            // The writers are passed on so that help and version text reaches the caller's stdout
            // and stderr; without this configuration it would go to the console.
            return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
        }
        // Compared by reference with the instance in cli. The subcommands branch off before Bind
        // and Check, so the game's own rules, such as needing a display, do not apply to them.
        if (parse.CommandResult.Command == cli.SoundsExport)
        {
            // The argument takes exactly one value, so a missing DIR has already ended the run as
            // a parse error and the value is not null here.
            return Sound.SoundExport.Run(parse.GetValue(cli.SoundsExportDir)!, stdout, stderr);
        }
        if (parse.CommandResult.Command == cli.PrefsStress)
        {
            return PrefsStress(parse.GetValue(cli.PrefsStressDir)!, stdout);
        }

        var errors = new List<string>();
        var options = cli.Bind(parse, errors);
        // Check sees only options that bound without error. A bad --window and a bad --ads are
        // therefore reported together, while a negative --frames beside them shows up only once
        // those two are corrected.
        if (errors.Count == 0)
        {
            GameCommandLine.Check(options, errors);
        }
        if (errors.Count > 0)
        {
            foreach (var e in errors)
            {
                stderr.WriteLine($"duelfield: {e}");
            }
            stderr.WriteLine("Try 'duelfield --help'.");
            return 2;
        }
        return GameApp.Run(options, stdout, stderr, addScenes);
    }

    /// <summary>
    /// Reads "540x960" or "540X960" as 540 and 960. NumberStyles.None admits digits only, so signs
    /// and spaces fail, and "1x2x3" fails for having three parts. The out values mean something
    /// only when the result is true: "9000x10" returns false yet leaves 9000 and 10 in them.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Both need a value up front, because the && chain can stop before either TryParse has
        // assigned its out parameter.
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= 8192 && height is >= 1 and <= 8192;
    }

    /// <summary>
    /// Test aid (hidden from --help): saves a store of 400 entries in a loop, announcing each finished save on
    /// standard output, until killed — the kill test loads the store after every kill. Stops by itself after 60 s.
    /// </summary>
    private static int PrefsStress(string dir, TextWriter stdout)
    {
        var store = PreferencesStore.Open(dir);
        var until = Environment.TickCount64 + 60_000;
        // Continues from the number stored by an earlier run: after a kill at a stored 7, the next
        // save is 8. The time is tested only between generations, so one that has begun is still
        // completed and saved after the 60 seconds.
        for (var generation = store.GetInt("generation") + 1; Environment.TickCount64 < until; generation++)
        {
            for (var i = 0; i < 400; i++)
            {
                store.SetInt($"data_open[{i}]", generation);
                store.SetString($"name{i}", $"generation {generation} entry {i}");
            }
            // Set after the entries and before the single Save, so every completed save holds 400
            // pairs that carry the same number as this counter. That is what lets a reader of the
            // store recognise a mixture of two generations.
            store.SetInt("generation", generation);
            store.Save();
            // Printed only after Save has returned, and flushed at once, so that a reader on a
            // pipe knows this generation was finished even if the process is killed next.
            stdout.WriteLine($"saved {generation}");
            stdout.Flush();
        }
        return 0;
    }
}

/// <summary>The options of the game, declared once: name, help, and how the value reaches <see cref="GameOptions"/>.</summary>
internal sealed class GameCommandLine
{
    public readonly Option<string> Window = new("--window") { Description = "Window size WxH in pixels (default 540x960).", HelpName = "WxH" };
    public readonly Option<bool> Headless = new("--headless") { Description = "Run without a display at a fixed 1/60 s step (needs --frames or --replay)." };
    /// <summary>
    /// The whole range of long is let through here, negatives included; Check then rejects a value
    /// such as -5 with its own message.
    /// </summary>
    public readonly Option<long> Frames = new("--frames") { Description = "Stop after N frames (windowed: 0 = until the window is closed).", HelpName = "N", CustomParser = result => (long)WholeNumber("--frames", long.MinValue, long.MaxValue, "a whole number")(result) };
    /// <summary>
    /// The default factory means the parse result has an entry for this option even when it was not
    /// typed. Bind therefore tells the two cases apart by the entry's Implicit flag, not by its
    /// presence.
    /// </summary>
    public readonly Option<ulong> Seed = new("--seed")
    {
        Description = "Seed of the game's random source (default 1; a replay: the recorded seed).",
        HelpName = "N",
        DefaultValueFactory = _ => 1UL,
        CustomParser = result => (ulong)WholeNumber("--seed", 0, ulong.MaxValue, "a whole number from 0 to 2^64\u22121")(result),
    };
    public readonly Option<string> DataDir = new("--data-dir") { Description = "Keep saves in DIR and logs in DIR/logs instead of the per-user folders.", HelpName = "DIR" };
    public readonly Option<string> TuningUrl = new("--tuning-url") { Description = "Address (http or https) of the tuning file; default: the embedded loopback host.", HelpName = "URL" };
    public readonly Option<string> Scene = new("--scene") { Description = "Start at a named scene instead of \"launcher\".", HelpName = "NAME", DefaultValueFactory = _ => "launcher" };
    public readonly Option<string> Screenshot = new("--screenshot") { Description = "Windowed: write a PNG of the window after --frames frames (default 60), then quit.", HelpName = "FILE" };
    public readonly Option<string> ScreenshotAfter = new("--screenshot-after") { Description = "With --screenshot: count its frames from the first log line containing TEXT (gives up after 90 s).", HelpName = "TEXT" };
    public readonly Option<string> LogLevel = new("--log-level") { Description = "Least important log lines shown: debug, info, warning or error.", HelpName = "LEVEL", DefaultValueFactory = _ => "info" };
    public readonly Option<string> Record = new("--record") { Description = "Write every frame's real delta time, touches and focus, and the frame each download ended at, to FILE as JSON lines.", HelpName = "FILE" };
    public readonly Option<string> Replay = new("--replay") { Description = "Feed a recorded session back instead of the mouse, downloads ending at their recorded frames (headless: with its frame times too).", HelpName = "FILE" };
    public readonly Option<string> Snapshot = new("--snapshot") { Description = "At exit, write the preferences store and the game's status to FILE as one JSON object.", HelpName = "FILE" };
    public readonly Option<string> Url = new("--url") { Description = "Open as through a launch address: duelfield://open?optout=1, or a bare query optout=1.", HelpName = "URL" };
    public readonly Option<bool> ConsentRegion = new("--consent-region") { Description = "The embedded tracking endpoint answers as for a region where consent is asked (the dialog shows)." };
    public readonly Option<string> TrackingHost = new("--tracking-host") { Description = "HOST[:PORT] of the tracking endpoint (https); default: the embedded loopback host.", HelpName = "HOST" };
    public readonly Option<string> Lang = new("--lang") { Description = "System language code (for example ja or en) instead of the OS locale.", HelpName = "CODE" };

    /// <summary>
    /// Three cases come out of the optional value: no option leaves autoplay off, a bare --autoplay
    /// means 1.0, and --autoplay 0.5 means 0.5. The type is nullable so that Bind can tell a bare
    /// option from a typed 0.
    /// </summary>
    public readonly Option<double?> Autoplay = new("--autoplay")
    {
        Description = "Let the program play through the touch screen, at a skill from 0 to 1 (default 1.0).",
        HelpName = "SKILL",
        Arity = ArgumentArity.ZeroOrOne,
    };
    public readonly Option<string> Trace = new("--trace") { Description = "Write the match flow's moments (bouts, coins, stages) to FILE as JSON lines.", HelpName = "FILE" };
    public readonly Option<string> Ads = new("--ads") { Description = "Behaviour of the advertising stand-ins as key=value pairs (" + Services.StandIns.Ads.AdStandInSettings.Keys + "), e.g. fill=1,latency=0.5,offline=0,displayfail=0.", HelpName = "SETTINGS" };

    /// <summary>A parser for a whole-number option whose error names the option and the range in words, never a .NET type.</summary>
    private static Func<System.CommandLine.Parsing.ArgumentResult, Int128> WholeNumber(string option, Int128 min, Int128 max, string what) => result =>
    {
        // The last token is the one read. With no token the text is empty, which fails the parse
        // below and is reported like any other bad value.
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        // Int128 holds the ranges of both long and ulong, so one parser serves --frames and
        // --seed, and the range test makes the callers' narrowing casts lossless. For --seed, "-1"
        // parses but falls below the minimum; "1.5" does not parse at all.
        if (Int128.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }
        result.AddError($"{option}: '{text}' is not {what}.");
        // Only fills the return value: the error added above makes Program.Run stop with code 2
        // before any value is read.
        return 0;
    };

    public readonly Option<bool> Mute = new("--mute") { Description = "No sound: the audio device is not opened." };
    public readonly Option<string> AudioLog = new("--audio-log") { Description = "Write every sound cue played (frame, cue, volume, pitch) to FILE as JSON lines.", HelpName = "FILE" };

    /// <summary>
    /// Both arguments may be called "dir" because each belongs to a different command and is looked
    /// up by its object, not by its name.
    /// </summary>
    public readonly Argument<string> PrefsStressDir = new("dir");
    public readonly Argument<string> SoundsExportDir = new("dir");
    public readonly Command SoundsExport = new("export", "Write every sound and music loop as a WAV file into DIR.");
    public readonly Command PrefsStress;

    /// <summary>
    /// Field initialisers have run by now, so all options exist. One that is declared but not added
    /// to Root would be rejected on the command line as unknown.
    /// </summary>
    public GameCommandLine()
    {
        Root = new RootCommand("DuelField: a portrait push-duel game. Drag sideways to push; land fast thrusts to knock opponents off the stage.")
        {
            Window, Headless, Frames, Seed, DataDir, TuningUrl, Scene, Screenshot, ScreenshotAfter, LogLevel, Record, Replay, Snapshot,
        };
        Root.Options.Add(Url);
        Root.Options.Add(ConsentRegion);
        Root.Options.Add(TrackingHost);
        Root.Options.Add(Ads);
        Root.Options.Add(Lang);
        Root.Options.Add(Autoplay);
        Root.Options.Add(Trace);
        Root.Options.Add(Mute);
        Root.Options.Add(AudioLog);
        PrefsStress = new Command("prefs-stress", "Test aid: save the store in DIR in a loop until killed.") { Hidden = true };
        PrefsStress.Arguments.Add(PrefsStressDir);
        // Both run from Program.Run after their own checks; the actions only mark them as runnable.
        Root.SetAction(_ => 0);
        PrefsStress.SetAction(_ => 0);
        Root.Subcommands.Add(PrefsStress);
        SoundsExport.Arguments.Add(SoundsExportDir);
        SoundsExport.SetAction(_ => 0);
        // The outer "sounds" command gets no action of its own; it only groups, and the runnable
        // form is "sounds export DIR".
        Root.Subcommands.Add(new Command("sounds", "The game's synthesised sounds.") { SoundsExport });
    }

    public RootCommand Root { get; }

    /// <summary>No response files: a value that begins with '@' is that value, never the lines of a file.</summary>
    public static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>Copies the parsed values into the options; values that need parsing of their own report into <paramref name="errors"/>.</summary>
    public GameOptions Bind(ParseResult parse, List<string> errors)
    {
        // Options without a default factory come back as null, or false for switches, when they
        // were not typed; Check relies on null meaning "not given". For Autoplay the presence of
        // the result is tested first, and only then does a missing value become 1.0.
        var options = new GameOptions
        {
            Headless = parse.GetValue(Headless),
            Frames = parse.GetValue(Frames),
            Seed = parse.GetValue(Seed),
            SeedGiven = parse.GetResult(Seed) is { Implicit: false },
            DataDir = parse.GetValue(DataDir),
            TuningUrl = parse.GetValue(TuningUrl),
            StartScene = parse.GetValue(Scene) ?? "launcher",
            ScreenshotPath = parse.GetValue(Screenshot),
            ScreenshotAfter = parse.GetValue(ScreenshotAfter),
            LogLevel = parse.GetValue(LogLevel) ?? "info",
            RecordPath = parse.GetValue(Record),
            ReplayPath = parse.GetValue(Replay),
            SnapshotPath = parse.GetValue(Snapshot),
            Url = parse.GetValue(Url),
            ConsentRegion = parse.GetValue(ConsentRegion),
            TrackingHost = parse.GetValue(TrackingHost),
            Lang = parse.GetValue(Lang),
            Autoplay = parse.GetResult(Autoplay) != null ? parse.GetValue(Autoplay) ?? 1.0 : null,
            TracePath = parse.GetValue(Trace),
            Mute = parse.GetValue(Mute),
            AudioLogPath = parse.GetValue(AudioLog),
        };
        // Null when --window was not typed; the record then keeps its 540x960 and WindowSizeGiven
        // stays false.
        if (parse.GetValue(Window) is { } size)
        {
            if (Program.TryParseSize(size, out var w, out var h))
            {
                options = options with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
            }
            else
            {
                errors.Add($"--window expects WxH with 1 to 8192 pixels each (for example 540x960), got '{size}'.");
            }
        }
        // Called even when --ads was not typed, with null as its text, so TryParse has to accept
        // null; otherwise a run without the option would end in an error.
        if (Services.StandIns.Ads.AdStandInSettings.TryParse(parse.GetValue(Ads), out var ads, out var adsError))
        {
            options = options with { Ads = ads };
        }
        else
        {
            errors.Add($"--ads: {adsError}.");
        }
        return options;
    }

    /// <summary>Checks of values and of options together.</summary>
    public static void Check(GameOptions o, List<string> errors)
    {
        // Each test adds its message and goes on, so the user sees all the problems found here in
        // one go. The order of the tests is the order of the messages.
        if (o.Frames < 0)
        {
            errors.Add("--frames must be 0 or more.");
        }
        // A window can be closed to end a run with 0 frames, but a headless run has nothing to
        // close, so its end must come from a frame count or a recording. Comparing with exactly 0
        // keeps a negative count from being reported twice.
        if (o.Headless && o.Frames == 0 && o.ReplayPath == null)
        {
            errors.Add("--headless needs --frames N (or --replay FILE).");
        }
        if (o.Headless && o.ScreenshotPath != null)
        {
            errors.Add("--screenshot needs a window: leave out --headless.");
        }
        if (o.ScreenshotAfter != null && o.ScreenshotPath == null)
        {
            errors.Add("--screenshot-after needs --screenshot FILE.");
        }
        // The pattern matches an empty text but not null, so it fires only when the option was
        // given. Every log line contains the empty text, so there would be nothing to wait for.
        if (o.ScreenshotAfter is { Length: 0 })
        {
            errors.Add("--screenshot-after needs a text to wait for.");
        }
        if (GameApp.ParseLogLevel(o.LogLevel) == null)
        {
            errors.Add($"--log-level must be debug, info, warning or error, got '{o.LogLevel}'.");
        }
        // Uri parsing trims white space the request would keep: every fetch would then be a 404.
        foreach (var (name, value) in new[] { ("--tuning-url", o.TuningUrl), ("--url", o.Url), ("--tracking-host", o.TrackingHost) })
        {
            // The length test must come first, since indexing the first or last character of an
            // empty value would throw.
            if (value != null && value.Length > 0 && (char.IsWhiteSpace(value[0]) || char.IsWhiteSpace(value[^1])))
            {
                errors.Add($"{name} has white space around '{value.Trim()}': give the value without it.");
            }
        }
        if (o.TuningUrl != null && !IsHttpAddress(o.TuningUrl))
        {
            errors.Add($"--tuning-url must be an absolute http or https address, got '{o.TuningUrl}'.");
        }
        else if (o.TuningUrl != null && Tuning.TuningAddress.Problem(o.TuningUrl) is { } problem)
        {
            errors.Add($"--tuning-url: {problem}");
        }
        if (o.Lang != null && Engine.Services.SystemLanguage.Normalize(o.Lang) == null)
        {
            errors.Add($"--lang expects a language code such as ja or en, got '{o.Lang}'.");
        }
        foreach (var (name, path) in new[] { ("--screenshot", o.ScreenshotPath), ("--record", o.RecordPath), ("--snapshot", o.SnapshotPath), ("--data-dir", o.DataDir), ("--trace", o.TracePath), ("--audio-log", o.AudioLogPath) })
        {
            // Null means the option was not given and is fine; an empty name can arrive from
            // quotes around an unset shell variable. --replay is not in the list because its file
            // must exist, which is tested below.
            if (path != null && (path.Length == 0 || path.IndexOfAny(Path.GetInvalidPathChars()) >= 0))
            {
                errors.Add($"{name} needs a file or folder name, got '{path}'.");
            }
        }
        // IsFinite is needed for NaN, which is neither below 0 nor above 1 and would pass both
        // comparisons. The ends 0 and 1 are allowed.
        if (o.Autoplay is { } skill && (!double.IsFinite(skill) || skill < 0 || skill > 1))
        {
            errors.Add($"--autoplay expects a skill from 0 to 1, got {skill.ToString(CultureInfo.InvariantCulture)}.");
        }
        if (o.Autoplay != null && o.ReplayPath != null)
        {
            errors.Add("--autoplay and --replay both want to drive the touch screen: choose one.");
        }
        // Runs with a null Url too, so TryGetQuery must treat null as valid for a plain start to
        // work. Only the verdict and its error text are used here; the query is discarded.
        if (!Engine.Services.LaunchUrl.TryGetQuery(o.Url, out _, out var urlError))
        {
            errors.Add($"--url: {urlError}.");
        }
        if (o.TrackingHost != null && !Launch.PrivacyTrackingDeveloperInfo.IsPlainAuthority(o.TrackingHost))
        {
            errors.Add($"--tracking-host expects a host name with an optional port, got '{o.TrackingHost}'.");
        }
        if (o.ReplayPath != null && !File.Exists(o.ReplayPath))
        {
            errors.Add($"--replay: no such file '{o.ReplayPath}'.");
        }
        if (o.RecordPath != null && o.ReplayPath != null && Path.GetFullPath(o.RecordPath) == Path.GetFullPath(o.ReplayPath))
        {
            errors.Add("--record and --replay name the same file.");
        }
        // Outside Windows and macOS a window needs an X11 or Wayland display, and either variable
        // is enough; an empty one counts as unset. Headless runs skip this test and the probe
        // below.
        if (!o.Headless && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            errors.Add("no display to open a window on (DISPLAY is not set): run with --headless --frames N, or under Xvfb.");
        }
        else if (!o.Headless && Engine.Raylib.X11DisplayProbe.Problem() is { } display)
        {
            errors.Add($"no display to open a window on ({display}): run with --headless --frames N, or under Xvfb.");
        }
    }

    /// <summary>
    /// The scheme test matters beyond ruling out ftp: on Unix a rooted path such as /a/b also
    /// parses as an absolute Uri, with the file scheme. Uri lowers the scheme's case, so "HTTP" is
    /// accepted as well.
    /// </summary>
    private static bool IsHttpAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
}
