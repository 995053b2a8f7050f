using Serilog;
using Serilog.Events;

namespace DuelField.Engine.Hosting;

/// <summary>
/// The rolling engine log file (Serilog's file sink) in the log folder, named by the program ("app.log", rolled to
/// "app_001.log"…) when it reaches <see cref="DefaultFileSizeLimitBytes"/>, at most
/// <see cref="DefaultRetainedFileCount"/> files kept. Each line carries the wall-clock time stamp, the level and the
/// engine's real time since start. Lines are redacted by <see cref="GameLog"/> before they get here.
/// </summary>
public sealed class LogFileSink : IDisposable
{
    public const long DefaultFileSizeLimitBytes = 4 * 1024 * 1024;
    public const int DefaultRetainedFileCount = 5;

    private readonly GameLog _log;
    private readonly Serilog.Core.Logger _logger;
    private readonly Action<LogLine> _sink;

    private LogFileSink(GameLog log, string path, long fileSizeLimitBytes, int retainedFileCount)
    {
        _log = log;
        FilePath = path;
        _logger = new LoggerConfiguration()
            .MinimumLevel.Verbose()
            .WriteTo.File(
                path,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff zzz} [{Level:u3}] {Message:lj}{NewLine}",
                fileSizeLimitBytes: fileSizeLimitBytes,
                rollOnFileSizeLimit: true,
                retainedFileCountLimit: retainedFileCount,
                rollingInterval: RollingInterval.Infinite)
            .CreateLogger();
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

    private void Write(LogLine line)
    {
        var level = line.Level switch
        {
            LogLevel.Debug => LogEventLevel.Debug,
            LogLevel.Warning => LogEventLevel.Warning,
            LogLevel.Error => LogEventLevel.Error,
            _ => LogEventLevel.Information,
        };
        _logger.Write(level, "[{RealTime:0.000}] {Text:l}", line.RealTime, line.Text);
    }

    public void Dispose()
    {
        _log.RemoveSink(_sink);
        _logger.Dispose();
    }
}
