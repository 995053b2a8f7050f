namespace DuelField.Launch;

/// <summary>The launch's settings from the command line, registered in the host's services by the program.</summary>
public sealed record LaunchSettings
{
    /// <summary>Host (and port) of the tracking endpoint; null = the developer asset's, else the embedded loopback host.</summary>
    public string? TrackingHost { get; init; }

    /// <summary>The embedded endpoint answers as for a region where consent must be asked (the dialog shows).</summary>
    public bool ConsentRegion { get; init; }

    /// <summary>The developer info asset; null = the bundled one.</summary>
    public PrivacyTrackingDeveloperInfo? DeveloperInfo { get; init; }
}
