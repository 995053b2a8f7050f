using DuelField.Engine.Hosting;

namespace DuelField.Launch;

/// <summary>
/// Account keys of the outside services, as settings of the build: the environment variables
/// DUELFIELD_MEDIATION_SDK_KEY and DUELFIELD_ATTRIBUTION_API_KEY, else the desktop stand-ins' own values
/// (the stand-ins accept any well-formed key). A key is never written to the log.
/// </summary>
public static class ServiceKeys
{
    public const string MediationSdkKeyVariable = "DUELFIELD_MEDIATION_SDK_KEY";
    public const string AttributionApiKeyVariable = "DUELFIELD_ATTRIBUTION_API_KEY";

    private const string StandInMediationSdkKey = "desktop-stand-in-mediation-key-0000000000000000000000000000000000000000000000000000000";
    private const string StandInAttributionApiKey = "DESKTOPSTANDINATTRIBUTION0000000";

    /// <summary>86 characters of letters, digits and "-".</summary>
    public static string MediationSdkKey => Read(MediationSdkKeyVariable, IsMediationSdkKey, StandInMediationSdkKey);

    /// <summary>32 upper-case letters and digits.</summary>
    public static string AttributionApiKey => Read(AttributionApiKeyVariable, IsAttributionApiKey, StandInAttributionApiKey);

    public static bool IsMediationSdkKey(string key) => key.Length == 86 && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    public static bool IsAttributionApiKey(string key) => key.Length == 32 && key.All(c => char.IsAsciiDigit(c) || char.IsAsciiLetterUpper(c));

    /// <summary>Logs (without the values) a configured key that has the wrong shape.</summary>
    public static void Check(GameLog log)
    {
        foreach (var (name, valid) in new[] { (MediationSdkKeyVariable, (Func<string, bool>)IsMediationSdkKey), (AttributionApiKeyVariable, IsAttributionApiKey) })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(value) && !valid(value))
            {
                log.Error($"#QXL : {name} is set but malformed; the built-in stand-in value is used instead");
            }
        }
    }

    private static string Read(string variable, Func<string, bool> valid, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(value) && valid(value) ? value : fallback;
    }
}
