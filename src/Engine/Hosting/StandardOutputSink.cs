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

    public static Action<LogLine> Attach(GameLog log, TextWriter? writer = null)
    {
        var w = writer ?? Console.Out;
        void Sink(LogLine line) => w.WriteLine(Format(line));
        log.AddSink(Sink);
        return Sink;
    }
}
