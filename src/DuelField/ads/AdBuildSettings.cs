namespace DuelField.Ads;

/// <summary>
/// Build settings of the advertising services: the mediation SDK's key (read from its setting), the second network's ad unit and the third
/// network's location. These builds talk only to the desktop stand-ins, so the values are test placeholders in the
/// services' formats; a store build replaces them here, in one place.
/// </summary>
public static class AdBuildSettings
{
    /// <summary>Ad mediation SDK key (86 letters, digits and hyphens): one setting shared with the consent adapter.</summary>
    public static string MAX_SDK_KEY => Launch.ServiceKeys.MediationSdkKey;

    /// <summary>The second ad network's one ad unit for all three rectangle placements (38 characters).</summary>
    public const string ADMOB_RECTANGLE_ADUNIT_ID = "ca-app-pub-0000000000000000/0000000000";

    /// <summary>The third ad network's location for all three rectangle instances (6 decimal digits).</summary>
    public const string ADG_LOCATION_ID = "000000";
}
