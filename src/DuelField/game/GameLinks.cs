/*
 * Looks up the game's page addresses in the host's services, falling back to built-in defaults,
 * and passes the chosen one to the host's URL opener. An address the opener refuses ends as a log
 * warning, not an exception.
 */
using DuelField.Engine.Hosting;
using DuelField.Engine.Services;

namespace DuelField.Game;

/// <summary>The game's web pages: a setting, registered in the host's services (defaults below).</summary>
public sealed record GameLinks(string PrivacyPolicyUrl, string DataPrivacyUrl)
{
    public static readonly GameLinks Default = new(
        "https://duelfield.example.com/privacy-policy/",
        "https://duelfield.example.com/data-privacy/");

    public static GameLinks Of(GameHost host) => host.Services.TryGet<GameLinks>() ?? Default;

    public void OpenPrivacyPolicy(GameHost host) => open(host, PrivacyPolicyUrl);

    public void OpenDataPrivacy(GameHost host) => open(host, DataPrivacyUrl);

    private static void open(GameHost host, string url)
    {
        // A host without a registered opener gets a new RecordingUrlOpener for this one call.
        var opener = host.Services.TryGet<IUrlOpener>() ?? new RecordingUrlOpener();
        if (!opener.Open(url))
        {
            host.Log.Warning($"### not opened (only http and https addresses are): {url}");
        }
    }
}
