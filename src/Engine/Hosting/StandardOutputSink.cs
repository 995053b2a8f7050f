using System.Globalization;

namespace DuelField.Engine.Hosting;

/// <summary>Engine log lines on standard output: "[  real time] text", warnings and errors marked.</summary>
public static class StandardOutputSink
{
    public static string Format(LogLine line) => line.Level switch
    {
        LogLevel.Warning => string.Create(CultureInfo.InvariantCulture, $"[{line.RealTime,9:F3}] WARNING {line.Text}"),
        LogLevel.Error => string.Create(CultureInfo.InvariantCulture, $"[{line.RealTime,9:F3}] ERROR {line.Text}"),
        _ => string.Create(CultureInfo.InvariantCulture, $"[{line.RealTime,9:F3}] {line.Text}"),
    };

    /// <summary>Writes every line of <paramref name="minimum"/> or above to <paramref name="writer"/> (standard output by default).</summary>
    public static Action<LogLine> Attach(GameLog log, TextWriter? writer = null, LogLevel minimum = LogLevel.Debug)
    {
        var w = writer ?? Console.Out;
        void Sink(LogLine line)
        {
            if (line.Level >= minimum)
            {
                w.WriteLine(Format(line));
            }
        }
        log.AddSink(Sink);
        return Sink;
    }
}
