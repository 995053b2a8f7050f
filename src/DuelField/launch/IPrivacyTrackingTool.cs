namespace DuelField.Launch;

/// <summary>One outside service's adapter for the player's tracking choice.</summary>
public interface IPrivacyTrackingTool
{
    /// <summary>Starts the service with the choice; completes when the adapter is done waiting for it (on the main thread).</summary>
    Task Init(bool isOptIn);

    void OptIn();
    void OptOut();
}
