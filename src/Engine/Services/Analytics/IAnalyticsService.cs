namespace DuelField.Engine.Services.Analytics;

/// <summary>The engine's built-in analytics: custom events and the privacy switches the launch flow sets.</summary>
public interface IAnalyticsService
{
    /// <summary>Product name used in log words ("…OptIn").</summary>
    string ProductName { get; }
    bool Enabled { get; set; }
    bool DeviceStatsEnabled { get; set; }
    bool LimitUserTracking { get; set; }
    bool InitializeOnStartup { get; set; }

    /// <summary>Records one custom event with its parameters; the result is not used by the game.</summary>
    void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters);
}
