namespace DuelField.Engine.Services.GameAnalytics;

/// <summary>The game analytics service: a switch for event submission and its initialisation.</summary>
public interface IGameAnalyticsSdk
{
    bool IsInitialized { get; }
    bool EventSubmissionEnabled { get; }
    void SetEnabledEventSubmission(bool enabled);

    /// <summary>Initialises the service; completes synchronously. A second call does nothing.</summary>
    void Initialize();

    /// <summary>Submits one design event; dropped while submission is off or before initialisation.</summary>
    void NewDesignEvent(string eventId);
}
