/*
 * Checks how a GameLog passes its lines to a rolling log file, a text writer and a plain delegate.
 * Each test builds the log on a fixed clock, so the bracketed time in a line is a known number,
 * then attaches a sink, logs, and compares what arrived. The file tests dispose the sink before
 * they look at the disk.
 */
using DuelField.Engine.Hosting;

namespace DuelField.Engine.Tests.Behavior;

public sealed class LogFileSinkTests
{
    [Fact]
    public void Lines_reach_the_file_time_stamped_and_redacted()
    {
        using var dir = new TempFolder();
        var log = new GameLog(() => 1.5);
        var sink = LogFileSink.Attach(log, Path.Combine(dir.Path, "logs"), "someapp.log")!;
        // The braces prove that a message is written as it stands and not parsed as a message
        // template.
        log.Info("scene loaded: launcher {not a template}");
        log.Warning("request with api_key=SECRET123 failed");
        sink.Dispose();
        log.Info("after dispose");

        var text = File.ReadAllText(sink.FilePath);
        Assert.EndsWith(Path.Combine("logs", "someapp.log"), sink.FilePath);
        Assert.Matches(@"\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} [+-]\d\d:\d\d \[INF\] \[1\.500\] scene loaded: launcher \{not a template\}", text);
        Assert.Contains("[WRN]", text);
        Assert.DoesNotContain("SECRET123", text);
        Assert.DoesNotContain("after dispose", text);
    }

    [Fact]
    public void The_file_rolls_at_its_size_limit_and_keeps_a_bounded_number_of_files()
    {
        using var dir = new TempFolder();
        var log = new GameLog(() => 0);
        using (LogFileSink.Attach(log, dir.Path, "someapp.log", fileSizeLimitBytes: 2_000, retainedFileCount: 3))
        {
            // 400 lines of over 40 characters make well over 16,000 bytes, more than three files
            // of 2,000 can hold, so old files have to go.
            for (var i = 0; i < 400; i++)
            {
                log.Info($"line {i} {new string('x', 40)}");
            }
        }

        var files = Directory.GetFiles(dir.Path, "someapp*.log");
        Assert.Equal(3, files.Length);
        // The 200 bytes of slack leave room for one line, under 100 bytes here, that crosses the
        // limit.
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= 2_000 + 200));
    }

    [Fact]
    public void Standard_output_lines_carry_the_real_time_and_mark_problems()
    {
        var log = new GameLog(() => 2.25);
        var writer = new StringWriter();
        StandardOutputSink.Attach(log, writer);
        log.Info("scene loaded: main");
        log.Error("broken");

        Assert.Equal(new[] { "[    2.250] scene loaded: main", "[    2.250] ERROR broken" }, writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_minimum_level_filters_every_sink()
    {
        // The level sits on the log, so even a bare delegate sink gets nothing below Warning.
        var log = new GameLog(() => 0) { MinimumLevel = LogLevel.Warning };
        var lines = new List<LogLine>();
        log.AddSink(lines.Add);
        log.Debug("d");
        log.Info("i");
        log.Warning("w");

        Assert.Equal(new[] { "w" }, lines.Select(l => l.Text));
    }
}
