using System.Globalization;
using System.Text.Json;
using System.Text;
using DuelField.Engine.Hosting;
using DuelField.Engine.Services.Analytics;

namespace DuelField.Services.StandIns.Analytics;

/// <summary>
/// Desktop stand-in of the engine's analytics: each custom event becomes one JSON line
/// <c>{"name":…,"parameters":{…},"time":"…"}</c> (time in UTC, ISO 8601) appended to <see cref="FileName"/> in the
/// state folder once one is given (<see cref="UseFolder"/>); the latest lines are also kept in memory. While
/// <see cref="Enabled"/> is off (the player opted out) events are dropped, as the platform service drops them. A
/// write failure is logged once and never reaches the caller.
/// </summary>
public sealed class FileAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    public const int RecentCapacity = 256;

    private readonly GameLog? _log;
    private readonly Func<DateTimeOffset> _now;
    private readonly Queue<string> _recent = new();
    private bool _failureLogged;

    /// <param name="folder">The state folder (created on the first event), or null to keep events in memory only.</param>
    /// <param name="now">Wall clock for the event's time stamp (tests pass a fixed one).</param>
    public FileAnalyticsService(string? folder = null, GameLog? log = null, Func<DateTimeOffset>? now = null)
    {
        _log = log;
        _now = now ?? (() => TimeProvider.System.GetUtcNow());
        if (folder != null)
        {
            UseFolder(folder);
        }
    }

    /// <summary>The state folder, or null while events are kept in memory only.</summary>
    public string? Folder { get; private set; }
    public string? FilePath { get; private set; }

    /// <summary>The latest <see cref="RecentCapacity"/> lines, oldest first.</summary>
    public IReadOnlyCollection<string> RecentLines => _recent;

    /// <summary>From now on events are appended to <see cref="FileName"/> in <paramref name="folder"/>.</summary>
    public void UseFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        _failureLogged = false;
    }

    public string ProductName => "EngineAnalytics";
    public bool Enabled { get; set; } = true;
    public bool DeviceStatsEnabled { get; set; } = true;
    public bool LimitUserTracking { get; set; }
    public bool InitializeOnStartup { get; set; } = true;

    /// <summary>Events written so far by this instance.</summary>
    public int EventsWritten { get; private set; }

    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        if (!Enabled || string.IsNullOrEmpty(name))
        {
            return;
        }
        string line;
        try
        {
            line = Format(name, parameters, _now());
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            _log?.Warning($"analytics: event '{name}' could not be encoded: {ex.Message}");
            return;
        }
        _recent.Enqueue(line);
        if (_recent.Count > RecentCapacity)
        {
            _recent.Dequeue();
        }
        if (Folder == null || FilePath == null)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(Folder);
            File.AppendAllText(FilePath, line + "\n", new UTF8Encoding(false));
            EventsWritten++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_failureLogged)
            {
                _failureLogged = true;
                _log?.Warning($"analytics: cannot write {FilePath}: {ex.Message}");
            }
        }
    }

    /// <summary>One event as its JSON line (no line break).</summary>
    public static string Format(string name, IReadOnlyDictionary<string, object> parameters, DateTimeOffset time)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                switch (value)
                {
                    case int i:
                        w.WriteNumber(key, i);
                        break;
                    case long l:
                        w.WriteNumber(key, l);
                        break;
                    case float f when float.IsFinite(f):
                        w.WriteNumber(key, f);
                        break;
                    case double d when double.IsFinite(d):
                        w.WriteNumber(key, d);
                        break;
                    case bool b:
                        w.WriteBoolean(key, b);
                        break;
                    case null:
                        w.WriteNull(key);
                        break;
                    default:
                        w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                        break;
                }
            }
            w.WriteEndObject();
            w.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
