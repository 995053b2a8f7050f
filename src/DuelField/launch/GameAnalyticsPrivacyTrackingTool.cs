using DuelField.Engine.Hosting;
using DuelField.Engine.Services.GameAnalytics;

namespace DuelField.Launch;

/// <summary>The game analytics service: event submission on or off, then its initialisation.</summary>
public sealed class GameAnalyticsPrivacyTrackingTool(GameHost host) : PrivacyTrackingToolBase(host)
{
    // The opt-in word is spelt as the service's dashboards already filter it.
    public override void OptIn()
    {
        LogWord("GameAnalyticeOptIn");
        Service<IGameAnalyticsSdk>()?.SetEnabledEventSubmission(true);
    }

    public override void OptOut()
    {
        LogWord("GameAnalyticsOptOut");
        Service<IGameAnalyticsSdk>()?.SetEnabledEventSubmission(false);
    }

    public override Task Init(bool isOptIn)
    {
        Opt(isOptIn);
        Service<IGameAnalyticsSdk>()?.Initialize();
        return Task.CompletedTask;
    }
}
