using DuelField.Engine.Hosting;
using DuelField.Engine.Services;
using DuelField.Engine.Storage;

namespace DuelField.Launch;

/// <summary>The host's platform pieces as the launch code reads them, with a sound answer where a host lacks one.</summary>
public static class LaunchPlatform
{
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

    /// <summary>Whether the system language is Japanese: the host's language service (--lang), else the OS locale.</summary>
    public static bool IsJapanese(GameHost host)
    {
        ISystemLanguage language = host.Services.TryGet<ISystemLanguage>() ?? SystemLanguage.FromEnvironment();
        return language.IsJapanese;
    }
}
