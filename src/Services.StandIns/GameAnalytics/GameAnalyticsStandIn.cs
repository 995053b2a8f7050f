/*
 * Counts design events as submitted or dropped, depending on whether Initialize has run and
 * submission is on at the moment of the call.
 */
using DuelField.Engine.Hosting;
using DuelField.Engine.Services.GameAnalytics;

namespace DuelField.Services.StandIns.GameAnalytics;

/// <summary>Desktop stand-in for the game analytics service: logs the switch, the initialisation and each event it would submit.</summary>
public sealed class GameAnalyticsStandIn : IGameAnalyticsSdk
{
    private readonly GameLog _log;

    public GameAnalyticsStandIn(GameLog log) => _log = log;

    public bool IsInitialized { get; private set; }
    public bool EventSubmissionEnabled { get; private set; } = true;
    public int SubmittedEvents { get; private set; }
    public int DroppedEvents { get; private set; }

    /// <summary>
    /// Works before Initialize too, and that later call leaves the choice as it is.
    /// </summary>
    public void SetEnabledEventSubmission(bool enabled)
    {
        EventSubmissionEnabled = enabled;
        _log.Info($"[game analytics] event submission {(enabled ? "on" : "off")}");
    }

    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }
        IsInitialized = true;
        _log.Info($"[game analytics] initialised (submission {(EventSubmissionEnabled ? "on" : "off")})");
    }

    public void NewDesignEvent(string eventId)
    {
        // A dropped event is not queued: one sent before Initialize gives DroppedEvents 1 and
        // SubmittedEvents 0, and initialising afterwards does not send it.
        if (!IsInitialized || !EventSubmissionEnabled)
        {
            DroppedEvents++;
            return;
        }
        SubmittedEvents++;
        _log.Info($"[game analytics] design event {eventId}");
    }
}
