/*
 * Runs the game with command-line options and checks what it leaves behind: exit code, console
 * text, log, snapshot, screenshot. Tests that need a real window or a whole session start a child
 * process through GameProcess.Run, while the short ones call Program.Run in-process with
 * StringWriters. A recording is a text file of JSON lines, a header first and then frames, with
 * download events between them. Some tests record one and replay it; others write or edit the
 * lines by hand to provoke a warning or an error. Each test keeps its files in its own TempDir.
 */
using System.Text;
using DuelField.Engine.Hosting.Recording;
using DuelField.Engine.Net;

namespace DuelField.Tests.Hosting;

public sealed class RecordReplayRunTests
{
    [WindowedFact]
    public void A_session_recorded_in_a_window_and_replayed_headless_with_the_same_seed_ends_in_the_same_snapshot()
    {
        // Both runs get a fresh data directory below this one, so neither starts from preferences
        // the other has written.
        using var dir = new TempDir();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // The tuning file comes late, so a download of it ends at a frame the window's real time decides; the
        // replay has to see it end at that same frame.
        // 240 frames: the launcher, the consent request and the ad manager all come before "game", and a cold process compiles the game scene on the way.
        using var tuning = LoopbackHttpHost.Start();
        // A build without the bundled tuning file still has a body to download: an empty JSON
        // object.
        var body = GameApp.ReadResource(GameApp.TuningResource) ?? "{}"u8.ToArray();
        tuning.Map(GameApp.TuningPath, _ => new LoopbackResponse(200, body));
        tuning.SetFault(GameApp.TuningPath, new RouteFault { Delay = TimeSpan.FromMilliseconds(300) });
        var url = tuning.UrlFor(GameApp.TuningPath);

        // Seed, tuning address and frame count are fixed here; the replay below repeats the seed
        // and the address but takes its frames from the recording.
        var windowed = GameProcess.Run(
            ["--frames", "240", "--seed", "5", "--data-dir", dir.File("windowed"), "--tuning-url", url, "--record", dir.File("session.jsonl"), "--snapshot", dir.File("windowed.json")],
            TimeSpan.FromSeconds(60), display);
        // The child's own output is the failure message, since an exit code alone would not say
        // what went wrong in the other process.
        Assert.True(windowed.ExitCode == 0, windowed.Stderr + windowed.Stdout);

        var replayed = GameProcess.Run(
            ["--headless", "--replay", dir.File("session.jsonl"), "--seed", "5", "--data-dir", dir.File("headless"), "--tuning-url", url, "--snapshot", dir.File("headless.json")],
            TimeSpan.FromSeconds(60));
        Assert.True(replayed.ExitCode == 0, replayed.Stderr + replayed.Stdout);

        // The recording is checked as well as the replay: 240 frames, the seed from the command
        // line, and a preferences hash for a later replay to compare its store with.
        var recording = SessionRecording.Load(dir.File("session.jsonl"));
        Assert.Equal(240, recording.Frames.Count);
        Assert.Equal(5UL, recording.Seed);
        Assert.NotNull(recording.PreferencesHash);
        // Shows that the replay got as far as the game scene; two equal snapshots of the launcher
        // would prove much less.
        Assert.Contains("scene loaded: game", File.ReadAllText(Path.Combine(dir.File("headless"), "logs", "duelfield.log")));
        // The snapshots are compared as text, so a difference in a single digit or in the order of
        // keys fails.
        Assert.Equal(File.ReadAllText(dir.File("windowed.json")), File.ReadAllText(dir.File("headless.json")));
        // The first warning is about a start that differs from the recording, the second about a
        // download that goes another way during the replay.
        Assert.DoesNotContain("will not repeat exactly", replayed.Stdout);
        Assert.DoesNotContain("replay diverged", replayed.Stdout);
    }

    /// <summary>A recording whose window lost focus for a while: a windowed replay pauses there as a headless one does.</summary>
    [WindowedFact]
    public void A_windowed_replay_pauses_where_the_recorded_window_lost_focus()
    {
        using var dir = new TempDir();
        // Recorded headless, where no window can lose focus; the pause is written into a copy of
        // the file afterwards.
        var recorded = GameProcess.Run(["--headless", "--frames", "120", "--data-dir", dir.File("recorded"), "--record", dir.File("plain.jsonl")]);
        Assert.True(recorded.ExitCode == 0, recorded.Stderr + recorded.Stdout);
        // Frames 60 to 90 as a window away from the player records them.
        var lines = File.ReadAllLines(dir.File("plain.jsonl")).Select(l =>
        {
            // Matches lines that begin with a frame number, so the header and the event lines pass
            // through unchanged.
            var m = System.Text.RegularExpressions.Regex.Match(l, "^\\{\"frame\":(\\d+),");
            // Both ends count, which makes 31 paused frames: frame 60 gets "paused":true in front
            // of its "touches" key, frame 59 stays as it was.
            return m.Success && int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) is >= 60 and <= 90
                ? l.Replace("\"touches\":", "\"paused\":true,\"touches\":", StringComparison.Ordinal)
                : l;
        });
        File.WriteAllLines(dir.File("away.jsonl"), lines);

        // The same edited file is replayed both ways; the headless run gets a null display.
        foreach (var (name, args, display) in new[]
        {
            ("windowed", new[] { "--replay", dir.File("away.jsonl") }, Environment.GetEnvironmentVariable("DISPLAY")),
            ("headless", new[] { "--headless", "--replay", dir.File("away.jsonl") }, null),
        })
        {
            // A data directory per run keeps the logs apart, so a pause logged by one run cannot
            // satisfy the check of the other.
            var run = GameProcess.Run([.. args, "--data-dir", dir.File(name)], TimeSpan.FromSeconds(60), display);
            Assert.True(run.ExitCode == 0, run.Stderr + run.Stdout);
            var log = File.ReadAllText(Path.Combine(dir.File(name), "logs", "duelfield.log"));
            Assert.True(log.Contains("play paused: the window lost focus", StringComparison.Ordinal), $"{name} replay did not pause:\n{log}");
        }
    }

    /// <summary>
    /// Both lines end in a newline, so the text can follow a header directly, and splitting it at
    /// newlines gives the two frames at index 0 and 1.
    /// </summary>
    private const string Frames = "{\"frame\":1,\"dt\":0.02,\"w\":540,\"h\":960,\"touches\":[]}\n{\"frame\":2,\"dt\":0.02,\"w\":540,\"h\":960,\"touches\":[]}\n";

    /// <summary>
    /// A row holds the header fields that follow the version, extra options for the run, and the
    /// warning expected. The fields a row does not mean to test match the run, so one reason is
    /// left to report.
    /// </summary>
    public static TheoryData<string, string[], string> MismatchedStarts() => new()
    {
        { "\"seed\":9,\"scene\":\"launcher\"", ["--seed", "1"], "recorded with seed 9, running with seed 1" },
        { "\"seed\":1,\"scene\":\"game\"", [], "recorded from scene \"game\", running from \"launcher\"" },
        { "\"seed\":1,\"scene\":\"launcher\",\"prefs\":\"" + new string('a', 64) + "\"", [], "the preferences store differs from the one the session was recorded with" },
    };

    [Theory]
    [MemberData(nameof(MismatchedStarts))]
    public void A_replay_that_starts_from_another_seed_scene_or_store_warns_that_it_will_not_repeat(string header, string[] more, string warning)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("s.jsonl"), "{\"format\":\"duelfield-recording\",\"version\":2," + header + "}\n" + Frames);
        var stdout = new StringWriter();

        var code = Program.Run(["--headless", "--replay", dir.File("s.jsonl"), "--data-dir", dir.Path, .. more], stdout, new StringWriter());

        // A start that does not match is a warning, not a failure: the replay still runs to its
        // end and exits with 0.
        Assert.Equal(0, code);
        Assert.Contains(warning, stdout.ToString());
        // Exactly one line may carry the warning, so a second mismatch reported by accident fails
        // the row.
        Assert.Single(stdout.ToString().Split('\n'), l => l.Contains("will not repeat exactly"));
    }

    [Fact]
    public void A_replay_without_a_seed_option_runs_with_the_seed_of_its_recording()
    {
        using var dir = new TempDir();
        // The seed is 2^64 - 1, the largest ulong: reading it as a long would overflow and reading
        // it as a double would round it.
        File.WriteAllText(dir.File("s.jsonl"), "{\"format\":\"duelfield-recording\",\"version\":2,\"seed\":18446744073709551615,\"scene\":\"launcher\"}\n" + Frames);
        var stdout = new StringWriter();

        var code = Program.Run(["--headless", "--replay", dir.File("s.jsonl"), "--data-dir", dir.Path, "--snapshot", dir.File("snap.json")], stdout, new StringWriter());

        Assert.Equal(0, code);
        Assert.DoesNotContain("will not repeat exactly", stdout.ToString());
        // The comma after the number makes the match cover the whole seed.
        Assert.Contains("duelfield: seed 18446744073709551615,", File.ReadAllText(Path.Combine(dir.Path, "logs", "duelfield.log")));
    }

    [Fact]
    public void A_replay_whose_recorded_download_the_game_does_not_get_now_reports_the_divergence()
    {
        using var dir = new TempDir();
        // Claims that request 1, for the tuning path, ended well on frame 2 with status 200 and 2
        // bytes.
        var download = "{\"event\":\"request\",\"seq\":1,\"frame\":2,\"what\":\"/duelfield/dataA5.json\",\"result\":\"ok\",\"status\":200,\"bytes\":2,\"sha256\":\"" + new string('0', 64) + "\"}\n";
        var (first, second) = (Frames.Split('\n')[0], Frames.Split('\n')[1]);
        // The event goes in ahead of the line of its own frame, 2. Splitting took the newlines off
        // the frames, so they are put back here.
        File.WriteAllText(dir.File("s.jsonl"), "{\"format\":\"duelfield-recording\",\"version\":2,\"seed\":1,\"scene\":\"launcher\"}\n" + first + "\n" + download + second + "\n");
        var stdout = new StringWriter();

        var code = Program.Run(["--headless", "--replay", dir.File("s.jsonl"), "--data-dir", dir.Path], stdout, new StringWriter());

        Assert.Equal(0, code);
        // The space after #1 keeps a request such as #10 from matching.
        Assert.Contains("WARNING replay diverged: request #1 ", stdout.ToString());
    }

    private const string Header = "{\"format\":\"duelfield-recording\",\"version\":1,\"seed\":1}\n";
    private const string Frame1 = "{\"frame\":1,\"dt\":0.02,\"w\":540,\"h\":960}\n";

    public static TheoryData<byte[], string> BadReplays() => new()
    {
        { Encoding.UTF8.GetBytes(Header + Frame1 + "{\"frame\":2,\"dt\":oops}\n"), "line 3: not a JSON object" },
        { Encoding.UTF8.GetBytes("{\"format\":\"duelfield-recording\",\"version\":1,\"seed\":\"1\"}\n"), "line 1: \"seed\" must be a whole number" },
        { Encoding.UTF8.GetBytes("{\"format\":\"duelfield-recording\",\"version\":null,\"seed\":1}\n"), "line 1: unsupported recording version" },
        { Encoding.UTF8.GetBytes(Header + "{\"frame\":1,\"dt\":0.02,\"w\":540,\"h\":960,\"touches\":[{\"id\":0,\"phase\":\"\\ud800\",\"x\":1,\"y\":1}]}\n"), "line 2: not a JSON object: a lone surrogate escape" },
        { [.. Encoding.UTF8.GetBytes(Header + Frame1 + "{\"fr"), 0xFF, .. Encoding.UTF8.GetBytes("ame\":2}\n")], "line 3: invalid UTF-8" },
    };

    [Theory]
    [MemberData(nameof(BadReplays))]
    public void A_replay_file_with_a_bad_line_names_it_and_exits_2(byte[] file, string message)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("s.jsonl"), file);
        var stderr = new StringWriter();

        var code = Program.Run(["--headless", "--replay", dir.File("s.jsonl"), "--data-dir", dir.Path], new StringWriter(), stderr);

        // Unlike a mismatched start, a file that cannot be read stops the run, with code 2 and a
        // message on stderr that names file and line.
        Assert.Equal(2, code);
        Assert.Contains("s.jsonl: " + message, stderr.ToString());
    }

    [WindowedFact]
    public void A_windowed_run_writes_a_screenshot_of_the_window_and_quits()
    {
        using var dir = new TempDir();

        var run = GameProcess.Run(["--frames", "20", "--data-dir", dir.Path, "--screenshot", dir.File("shot.png")], TimeSpan.FromSeconds(60), Environment.GetEnvironmentVariable("DISPLAY"));

        Assert.True(run.ExitCode == 0, run.Stderr + run.Stdout);
        var png = File.ReadAllBytes(dir.File("shot.png"));
        // The first four bytes of the PNG signature.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // IHDR: width and height big-endian at bytes 16..23.
        Assert.Equal(540, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
        // 960 is 0x03C0, so the last two bytes are 3 and 192: 3 * 256 + 192.
        Assert.Equal(960, (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
        Assert.True(File.Exists(dir.File("prefs.json")));
    }
}
