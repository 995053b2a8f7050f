/*
 * Runs the game without a window for a fixed number of frames and inspects what it leaves behind:
 * exit code, terminal text, log file, saved store and JSON snapshot. Most tests call the entry
 * point in process with a temporary data directory. The refused-display test uses a child process
 * instead, since it needs its own DISPLAY and a native crash would take the test runner down too.
 */
using System.Text.Json;

namespace DuelField.Tests.Hosting;

public sealed class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_of_120_frames_exits_0_loads_the_scenes_in_order_and_leaves_the_store_and_log()
    {
        using var dir = new TempDir();
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = Program.Run(["--headless", "--frames", "120", "--data-dir", dir.Path, "--snapshot", dir.File("snap.json")], stdout, stderr);

        Assert.Equal(0, code);
        Assert.Equal("", stderr.ToString());
        Assert.True(File.Exists(dir.File("prefs.json")));
        var log = File.ReadAllText(Path.Combine(dir.Path, "logs", "duelfield.log"));
        // The 14 is the length of "scene loaded: ", so a line ending in "scene loaded: main"
        // yields "main". Comparing the whole array checks the order and also that no scene was
        // loaded twice.
        var loads = log.Split('\n').Where(l => l.Contains("scene loaded: ")).Select(l => l[(l.IndexOf("scene loaded: ", StringComparison.Ordinal) + 14)..].Trim()).ToArray();
        Assert.Equal(new[] { "launcher", "main", "game" }, loads);
        Assert.True(log.IndexOf("scene loaded: launcher", StringComparison.Ordinal) < log.IndexOf("scene loaded: game", StringComparison.Ordinal));
        Assert.Contains("shutting down after 120 frames", log);

        using var snapshot = JsonDocument.Parse(File.ReadAllText(dir.File("snap.json")));
        // The snapshot must agree with the requested frame count, so it was taken after the last
        // frame.
        Assert.Equal(120, snapshot.RootElement.GetProperty("frames").GetInt64());
        Assert.Equal(JsonValueKind.Object, snapshot.RootElement.GetProperty("preferences").GetProperty("ints").ValueKind);
        Assert.Equal(JsonValueKind.Object, snapshot.RootElement.GetProperty("status").ValueKind);
    }

    [Fact]
    public void A_malformed_service_key_is_reported_on_the_terminal_and_in_the_log_without_its_value()
    {
        using var dir = new TempDir();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        const string bad = "not-a-key-but-a-secret";
        // The variable belongs to the whole process, because the game runs inside it. The finally
        // block removes it even if the run throws, otherwise later tests would see the malformed
        // key.
        Environment.SetEnvironmentVariable(DuelField.Launch.ServiceKeys.MediationSdkKeyVariable, bad);
        int code;
        try
        {
            code = Program.Run(["--headless", "--frames", "3", "--data-dir", dir.Path], stdout, stderr);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DuelField.Launch.ServiceKeys.MediationSdkKeyVariable, null);
        }

        Assert.Equal(0, code);
        var warning = $"{DuelField.Launch.ServiceKeys.MediationSdkKeyVariable} is set but malformed";
        // The two streams are joined because the test does not care which one carries the warning.
        Assert.Contains(warning, stdout.ToString() + stderr);
        var log = File.ReadAllText(Path.Combine(dir.Path, "logs", "duelfield.log"));
        Assert.Contains(warning, log);
        // A malformed key may still be a real secret with a typing error, so the warning names the
        // variable and leaves out the value.
        Assert.DoesNotContain(bad, log + stdout + stderr);
    }

    /// <summary>The terminal shows the start line, warnings and errors (a damaged store here); the game's diagnostics
    /// and the tuning file's body go to the log file, and to the terminal too only at debug.</summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData("info", false, true)]
    [InlineData("debug", true, true)]
    [InlineData("warning", false, false)]
    public void The_terminal_keeps_to_warnings_errors_and_one_start_line(string? level, bool terminalDiagnostics, bool fileDiagnostics)
    {
        using var dir = new TempDir();
        // Text that does not parse as JSON provokes the ERROR line expected below at each tested
        // level. The run must still end with 0.
        File.WriteAllText(dir.File("prefs.json"), "{ not json");
        var stdout = new StringWriter();
        string[] args = ["--headless", "--frames", "200", "--data-dir", dir.Path];

        // A null level leaves the option out, which checks that the default behaves like "info".
        var code = Program.Run(level == null ? args : [.. args, "--log-level", level], stdout, new StringWriter());

        Assert.Equal(0, code);
        var terminal = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var log = File.ReadAllText(Path.Combine(dir.Path, "logs", "duelfield.log"));
        // The start line comes first even at "warning", so it does not obey the log level.
        Assert.Equal($"DuelField \u2014 saves in {dir.Path}, log in {Path.Combine(dir.Path, "logs", "duelfield.log")}", terminal[0]);
        Assert.Contains(terminal, l => l.Contains("ERROR prefs: ", StringComparison.Ordinal) && l.Contains("is unreadable", StringComparison.Ordinal));
        // One sample is the game's own diagnostic and the other is the start of the tuning file's
        // body. At "warning" both are missing from the log file as well, so the level limits the
        // file too.
        foreach (var diagnostic in new[] { "scene loaded: game", "get data is:{" })
        {
            Assert.Equal(terminalDiagnostics, terminal.Any(l => l.Contains(diagnostic, StringComparison.Ordinal)));
            Assert.Equal(fileDiagnostics, log.Contains(diagnostic, StringComparison.Ordinal));
        }
        // The start line is skipped because it carries no level. At debug this check does not
        // apply, since diagnostics are expected on the terminal.
        if (!terminalDiagnostics)
        {
            Assert.All(terminal.Skip(1), l => Assert.Matches(@"\] (WARNING|ERROR) ", l));
        }
    }

    [Fact]
    public void A_window_asked_for_on_a_display_that_does_not_answer_is_refused_with_a_reason_not_a_crash()
    {
        using var dir = new TempDir();
        // No X server listens on display 97 of this machine.
        var run = GameProcess.Run(["--frames", "5", "--data-dir", dir.Path], TimeSpan.FromSeconds(60), display: ":97");

        // Code 2 is the same refusal code as for bad arguments; a crash would end with another
        // one.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("the X display ':97' cannot be opened", run.Stderr);
    }

    [Fact]
    public void The_saved_store_carries_over_to_the_next_run()
    {
        using var dir = new TempDir();
        // The store is written directly through its own class, so the value read back from the
        // snapshot shows that the game loaded the same file and kept a key it was not told about.
        var store = Engine.Storage.PreferencesStore.Open(dir.Path);
        store.SetInt("carry_over_probe", 321);
        store.Save();

        var code = Program.Run(["--headless", "--frames", "3", "--data-dir", dir.Path, "--snapshot", dir.File("snap.json")], new StringWriter(), new StringWriter());

        Assert.Equal(0, code);
        using var snapshot = JsonDocument.Parse(File.ReadAllText(dir.File("snap.json")));
        Assert.Equal(321, snapshot.RootElement.GetProperty("preferences").GetProperty("ints").GetProperty("carry_over_probe").GetInt32());
    }
}
