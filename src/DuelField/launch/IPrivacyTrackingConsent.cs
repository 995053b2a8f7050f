namespace DuelField.Launch;

/// <summary>The consent object as the rest of the game reaches it: a later change of the player's choice.</summary>
public interface IPrivacyTrackingConsent
{
    void OptIn();
    void OptOut();
}
