namespace DuelField.Launch;

/// <summary>The consent dialog's view.</summary>
public interface IDialog
{
    void SetText(string messageText, string developerText);

    /// <summary>Completes with true when the player agreed, false when they disagreed.</summary>
    Task<bool> WaitConsent();
}
