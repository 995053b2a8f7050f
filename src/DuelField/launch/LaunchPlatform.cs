using DuelField.Engine.Hosting;

namespace DuelField.Launch;

/// <summary>
/// The platform pieces the launch code uses, registered once per host in <see cref="GameHost.Services"/>:
/// the preferences store, the HTTP GET, the URL opener and the language query. The program registers the
/// real ones; a host without them gets an in-memory store, HttpClient, a recording opener and the OS locale.
/// </summary>
public sealed class LaunchPlatform
{
    public required IConsentPrefs Prefs { get; init; }
    public required ITrackingHttp Http { get; init; }
    public required ILinkOpener Links { get; init; }
    public required ILanguageQuery Language { get; init; }

    public static LaunchPlatform Of(GameHost host)
    {
        var platform = host.Services.TryGet<LaunchPlatform>();
        if (platform == null)
        {
            platform = new LaunchPlatform
            {
                Prefs = new MemoryConsentPrefs(),
                Http = new HttpClientTrackingHttp(),
                Links = new CheckedLinkOpener(host.Log),
                Language = FixedLanguage.FromEnvironment(),
            };
            host.Services.Register(platform);
        }
        return platform;
    }
}
