using DuelField.Engine.Hosting;

namespace DuelField.Launch;

/// <summary>The operating system's URL opener as the dialog uses it: http and https only.</summary>
public interface ILinkOpener
{
    /// <summary>Opens <paramref name="url"/> in the system browser; false (and nothing opened) for any other kind of address.</summary>
    bool Open(string url);
}

/// <summary>
/// Accepts only absolute http/https addresses, writes them to the log and hands them to an optional real
/// opener. Without one (headless runs, tests) it only records them.
/// </summary>
public sealed class CheckedLinkOpener : ILinkOpener
{
    private readonly GameLog _log;
    private readonly Func<string, bool>? _open;

    public CheckedLinkOpener(GameLog log, Func<string, bool>? open = null)
    {
        _log = log;
        _open = open;
    }

    public List<string> Opened { get; } = new();

    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            _log.Warning($"#QXL : link refused (only http and https open): {LogText.Safe(url, 200)}");
            return false;
        }
        Opened.Add(url);
        _log.Info($"#QXL : open link {LogText.Safe(url, 200)}");
        return _open?.Invoke(url) ?? true;
    }
}
