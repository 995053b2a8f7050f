using System.Text.RegularExpressions;

namespace DuelField.Engine.Hosting;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    None = 4,
}

/// <summary>One line of the engine log.</summary>
public readonly record struct LogLine(double RealTime, LogLevel Level, string Text);

/// <summary>
/// The engine log: free-text lines with a time stamp. Sinks (standard output, the rolling log file, test
/// listeners) subscribe to <see cref="Written"/>. Lines pass through <see cref="Redact"/> first, so a key or
/// token that slips into a line never reaches a sink.
/// </summary>
public sealed partial class GameLog
{
    private readonly Func<double> _realTime;
    private readonly List<Action<LogLine>> _sinks = new();

    public GameLog(Func<double> realTime) => _realTime = realTime;

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void AddSink(Action<LogLine> sink)
    {
        lock (_sinks)
        {
            _sinks.Add(sink);
        }
    }

    public void RemoveSink(Action<LogLine> sink)
    {
        lock (_sinks)
        {
            _sinks.Remove(sink);
        }
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        if (level < MinimumLevel)
        {
            return;
        }
        var line = new LogLine(_realTime(), level, Redact(text));
        Action<LogLine>[] sinks;
        lock (_sinks)
        {
            sinks = _sinks.ToArray();
        }
        foreach (var s in sinks)
        {
            s(line);
        }
    }

    /// <summary>Masks values of query parameters and fields that look like secrets (key, token, secret, password).</summary>
    public static string Redact(string text)
    {
        if (text.IndexOf("key", StringComparison.OrdinalIgnoreCase) < 0 &&
            text.IndexOf("token", StringComparison.OrdinalIgnoreCase) < 0 &&
            text.IndexOf("secret", StringComparison.OrdinalIgnoreCase) < 0 &&
            text.IndexOf("password", StringComparison.OrdinalIgnoreCase) < 0)
        {
            return text;
        }
        return SecretPattern().Replace(text, m => m.Groups[1].Value + "***");
    }

    [GeneratedRegex(@"((?:api[_-]?key|sdk[_-]?key|access[_-]?token|token|secret|password)\s*[=:]\s*""?)[^&\s""',;]+", RegexOptions.IgnoreCase)]
    private static partial Regex SecretPattern();
}
