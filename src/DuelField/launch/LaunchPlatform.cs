using DuelField.Engine.Hosting;
using DuelField.Engine.Storage;

namespace DuelField.Launch;

/// <summary>
/// The platform pieces the launch code uses besides the engine's own, registered once per host in
/// <see cref="GameHost.Services"/>: the language query. A host without one gets the OS locale.
/// </summary>
public sealed class LaunchPlatform
{
    public required ILanguageQuery Language { get; init; }

    public static LaunchPlatform Of(GameHost host)
    {
        var platform = host.Services.TryGet<LaunchPlatform>();
        if (platform == null)
        {
            platform = new LaunchPlatform { Language = FixedLanguage.FromEnvironment() };
            host.Services.Register(platform);
        }
        return platform;
    }

    /// <summary>The host's preferences store; a host without one gets an in-memory store (nothing reaches disk).</summary>
    public static PreferencesStore StoreOf(GameHost host)
    {
        if (host.Prefs == null)
        {
            host.Log.Warning("#QXL : no preferences store is set; the consent flags live in memory for this run");
            host.Prefs = PreferencesStore.InMemory();
        }
        return host.Prefs;
    }
}
