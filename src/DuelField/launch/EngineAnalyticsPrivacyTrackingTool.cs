/*
 * Maps one consent choice onto four settings of the analytics service, with OptIn and OptOut
 * sharing Apply.
 */
using DuelField.Engine.Hosting;
using DuelField.Engine.Services.Analytics;

namespace DuelField.Launch;

/// <summary>The engine's built-in analytics: its four privacy switches.</summary>
public sealed class EngineAnalyticsPrivacyTrackingTool(GameHost host) : PrivacyTrackingToolBase(host)
{
    public override void OptIn() => Apply(true);

    public override void OptOut() => Apply(false);

    private void Apply(bool optIn)
    {
        var analytics = Service<IAnalyticsService>();
        // Logged before the null check, so the choice is recorded even without a service, for
        // example as "EngineAnalyticsOptIn".
        LogWord((analytics?.ProductName ?? "EngineAnalytics") + (optIn ? "OptIn" : "OptOut"));
        if (analytics == null)
        {
            return;
        }
        analytics.Enabled = optIn;
        analytics.DeviceStatsEnabled = optIn;
        // Inverted because this switch restricts tracking: opting in sets it to false and the
        // other three to true.
        analytics.LimitUserTracking = !optIn;
        analytics.InitializeOnStartup = optIn;
    }

    public override Task Init(bool isOptIn)
    {
        Opt(isOptIn);
        return Task.CompletedTask;
    }
}
