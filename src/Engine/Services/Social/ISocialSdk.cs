namespace DuelField.Engine.Services.Social;

/// <summary>
/// The social network SDK as the game uses it: initialisation, automatic logging of app events, the data
/// processing options of its ad network and the app-activation report. Callbacks arrive on the main thread.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> runs on the main thread once it is done
    /// (at once, on the next pump, when already initialised).</summary>
    void Init(Action? onInitComplete);

    /// <summary>Whether the SDK logs app events by itself.</summary>
    bool AutoLogAppEventsEnabled { get; set; }

    /// <summary>The ad network's data processing options ("LDU" = limited data use), with country and state codes.</summary>
    void SetDataProcessingOptions(IReadOnlyList<string> options, int country, int state);

    /// <summary>Reports that the app became active.</summary>
    void ActivateApp();
}
