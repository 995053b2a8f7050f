using DuelField.Engine.Hosting;

namespace DuelField;

/// <summary>Log lines written while the host was being built, before the run's sinks existed; replayed once they do.</summary>
public sealed class EarlyLog
{
    private readonly List<LogLine> _lines = new();

    public IReadOnlyList<LogLine> Lines => _lines;

    public void Add(LogLine line) => _lines.Add(line);

    /// <summary>Writes the kept lines again, now that sinks are listening.</summary>
    public void Replay(GameLog log)
    {
        foreach (var line in _lines)
        {
            log.Write(line.Level, line.Text);
        }
    }
}
