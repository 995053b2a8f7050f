using System.Threading.Channels;
using Serilog;
using Serilog.Events;
using Serilog.Parsing;

namespace DuelField.Engine.Hosting;

/// <summary>
/// The rolling engine log file (Serilog's file sink) in the log folder, named by the program ("app.log", rolled to
/// "app_001.log"…) when it reaches <see cref="DefaultFileSizeLimitBytes"/>, at most
/// <see cref="DefaultRetainedFileCount"/> files kept. Each line carries the wall-clock time stamp of the moment it was
/// logged, the level and the engine's real time since start. Lines are redacted by <see cref="GameLog"/> before they
/// get here. A writer of its own sets up Serilog and writes the lines in order, so a line costs the logging thread
/// only a queue entry and the start-up does not wait for the logger's first use (tens of milliseconds); disposing
/// writes what is queued before it returns.
/// </summary>
public sealed class LogFileSink : IDisposable
{
    public const long DefaultFileSizeLimitBytes = 4 * 1024 * 1024;
    public const int DefaultRetainedFileCount = 5;

    /// <summary>How long disposing waits for the queued lines to be written.</summary>
    public static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(10);

    private const string Template = "[{RealTime:0.000}] {Text:l}";

    private readonly GameLog _log;
    private readonly Action<LogLine> _sink;
    private readonly Channel<(DateTimeOffset At, LogLine Line)> _queue =
        Channel.CreateUnbounded<(DateTimeOffset, LogLine)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;

    private LogFileSink(GameLog log, string path, long fileSizeLimitBytes, int retainedFileCount)
    {
        _log = log;
        FilePath = path;
        _writer = Task.Run(() => WriteAllAsync(path, fileSizeLimitBytes, retainedFileCount));
        _sink = Write;
        log.AddSink(_sink);
    }

    public string FilePath { get; }

    /// <summary>Starts writing <paramref name="log"/> to the file <paramref name="fileName"/> in <paramref name="folder"/>; null (with a warning) when the folder cannot be made.</summary>
    public static LogFileSink? Attach(GameLog log, string folder, string fileName, long fileSizeLimitBytes = DefaultFileSizeLimitBytes, int retainedFileCount = DefaultRetainedFileCount)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"log: cannot create the log folder '{folder}' ({ex.Message}); logging to standard output only");
            return null;
        }
        return new LogFileSink(log, Path.Combine(folder, fileName), fileSizeLimitBytes, retainedFileCount);
    }

    private void Write(LogLine line) => _queue.Writer.TryWrite((TimeProvider.System.GetLocalNow(), line));

    private async Task WriteAllAsync(string path, long fileSizeLimitBytes, int retainedFileCount)
    {
        using var logger = new LoggerConfiguration()
            .MinimumLevel.Verbose()
            .WriteTo.File(
                path,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff zzz} [{Level:u3}] {Message:lj}{NewLine}",
                fileSizeLimitBytes: fileSizeLimitBytes,
                rollOnFileSizeLimit: true,
                retainedFileCountLimit: retainedFileCount,
                rollingInterval: RollingInterval.Infinite)
            .CreateLogger();
        var template = new MessageTemplateParser().Parse(Template);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var item))
            {
                var (at, line) = item;
                var level = line.Level switch
                {
                    LogLevel.Debug => LogEventLevel.Debug,
                    LogLevel.Warning => LogEventLevel.Warning,
                    LogLevel.Error => LogEventLevel.Error,
                    _ => LogEventLevel.Information,
                };
                logger.Write(new LogEvent(at, level, null, template,
                    [new LogEventProperty("RealTime", new ScalarValue(line.RealTime)), new LogEventProperty("Text", new ScalarValue(line.Text))]));
            }
        }
    }

    public void Dispose()
    {
        _log.RemoveSink(_sink);
        if (!_queue.Writer.TryComplete())
        {
            return;
        }
        try
        {
            _writer.Wait(DrainLimit);
        }
        catch (AggregateException ex)
        {
            // The log cannot report its own failure: the terminal is all that is left.
            Console.Error.WriteLine($"log: {FilePath} could not be written ({ex.InnerException?.Message ?? ex.Message})");
        }
    }
}
