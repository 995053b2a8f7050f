using DuelField.Engine.Hosting.Recording;

namespace DuelField.Tests.Hosting;

public sealed class RecordReplayRunTests
{
    [WindowedFact]
    public void A_session_recorded_in_a_window_and_replayed_headless_with_the_same_seed_ends_in_the_same_snapshot()
    {
        using var dir = new TempDir();
        var display = Environment.GetEnvironmentVariable("DISPLAY");

        var windowed = GameProcess.Run(
            ["--frames", "90", "--seed", "5", "--data-dir", dir.File("windowed"), "--record", dir.File("session.jsonl"), "--snapshot", dir.File("windowed.json")],
            TimeSpan.FromSeconds(60), display);
        Assert.True(windowed.ExitCode == 0, windowed.Stderr + windowed.Stdout);

        var replayed = GameProcess.Run(
            ["--headless", "--replay", dir.File("session.jsonl"), "--seed", "5", "--data-dir", dir.File("headless"), "--snapshot", dir.File("headless.json")],
            TimeSpan.FromSeconds(60));
        Assert.True(replayed.ExitCode == 0, replayed.Stderr + replayed.Stdout);

        var recording = SessionRecording.Load(dir.File("session.jsonl"));
        Assert.Equal(90, recording.Frames.Count);
        Assert.Equal(5UL, recording.Seed);
        Assert.Contains("scene loaded: game", replayed.Stdout);
        Assert.Equal(File.ReadAllText(dir.File("windowed.json")), File.ReadAllText(dir.File("headless.json")));
        Assert.DoesNotContain("will not repeat exactly", replayed.Stdout);
    }

    [Fact]
    public void A_replay_with_another_seed_warns_that_it_will_not_repeat()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("s.jsonl"), "{\"format\":\"duelfield-recording\",\"version\":1,\"seed\":9,\"scene\":\"launcher\"}\n{\"frame\":1,\"dt\":0.02,\"w\":540,\"h\":960,\"touches\":[]}\n");
        var stdout = new StringWriter();

        var code = Program.Run(["--headless", "--replay", dir.File("s.jsonl"), "--data-dir", dir.Path], stdout, new StringWriter());

        Assert.Equal(0, code);
        Assert.Contains("recorded with seed 9, running with seed 1", stdout.ToString());
    }

    [Fact]
    public void A_replay_file_with_a_bad_line_names_it_and_exits_2()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("s.jsonl"), "{\"format\":\"duelfield-recording\",\"version\":1,\"seed\":1}\n{\"frame\":1,\"dt\":0.02,\"w\":540,\"h\":960}\n{\"frame\":2,\"dt\":oops}\n");
        var stderr = new StringWriter();

        var code = Program.Run(["--headless", "--replay", dir.File("s.jsonl"), "--data-dir", dir.Path], new StringWriter(), stderr);

        Assert.Equal(2, code);
        Assert.Contains("s.jsonl: line 3: not a JSON object", stderr.ToString());
    }

    [WindowedFact]
    public void A_windowed_run_writes_a_screenshot_of_the_window_and_quits()
    {
        using var dir = new TempDir();

        var run = GameProcess.Run(["--frames", "20", "--data-dir", dir.Path, "--screenshot", dir.File("shot.png")], TimeSpan.FromSeconds(60), Environment.GetEnvironmentVariable("DISPLAY"));

        Assert.True(run.ExitCode == 0, run.Stderr + run.Stdout);
        var png = File.ReadAllBytes(dir.File("shot.png"));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // IHDR: width and height big-endian at bytes 16..23.
        Assert.Equal(540, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
        Assert.Equal(960, (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
        Assert.True(File.Exists(dir.File("prefs.json")));
    }
}
