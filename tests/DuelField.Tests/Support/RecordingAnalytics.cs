/*
 * Flattens custom events into (event name, parameter key, value) tuples appended to Events for a
 * test to inspect; the settings are plain storage, so recording continues even with Enabled false.
 */
using DuelField.Engine.Services.Analytics;

namespace DuelField.Tests.Support;

/// <summary>Analytics that keeps the custom events it is sent, in order.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<(string Name, string Key, object Value)> Events { get; } = new();

    public string ProductName => "TestAnalytics";
    public bool Enabled { get; set; } = true;
    public bool DeviceStatsEnabled { get; set; } = true;
    public bool LimitUserTracking { get; set; }
    public bool InitializeOnStartup { get; set; } = true;

    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        // Two parameters give two entries with the same name; an empty dictionary leaves no trace.
        foreach (var (key, value) in parameters)
        {
            Events.Add((name, key, value));
        }
    }
}
