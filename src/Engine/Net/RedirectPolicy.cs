using System.Net;

namespace DuelField.Engine.Net;

/// <summary>
/// Which redirects a request follows by itself: 301, 302, 307 and 308 to an https address, or to plain http only
/// on a loopback host (the embedded and test hosts). Anything else would hand the answer to a host the address did
/// not name, over a channel a network in between can rewrite.
/// </summary>
public static class RedirectPolicy
{
    public static bool IsRedirect(int status) => status is 301 or 302 or 307 or 308;

    /// <summary>Why the hop to <paramref name="target"/> is refused, or null when it may be followed.</summary>
    public static string? Problem(Uri target)
    {
        if (!target.IsAbsoluteUri)
        {
            return "the new address is not absolute";
        }
        if (target.Scheme == Uri.UriSchemeHttps)
        {
            return null;
        }
        if (target.Scheme == Uri.UriSchemeHttp)
        {
            return IsLoopback(target) ? null : "it leaves https for plain http to a host that is not loopback";
        }
        return $"the scheme '{target.Scheme}' is not https";
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
