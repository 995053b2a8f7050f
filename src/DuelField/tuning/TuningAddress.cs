using System.Net;

namespace DuelField.Tuning;

/// <summary>
/// The rule for the tuning file's address: https, or plain http only to a loopback host (the embedded host and
/// test hosts). Anything else would let a network in between rewrite the game's economy.
/// </summary>
public static class TuningAddress
{
    /// <summary>Why <paramref name="address"/> cannot be used, or null when it can.</summary>
    public static string? Problem(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            return $"'{address}' is not an absolute address.";
        }
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri))
        {
            return null;
        }
        return uri.Scheme == Uri.UriSchemeHttp
            ? $"'{address}' must use https (plain http is allowed only for a loopback host)."
            : $"'{address}' must be an https address.";
    }

    /// <summary>Returns the address when it is usable, else throws <see cref="ArgumentException"/> saying why.</summary>
    public static string Validate(string address) =>
        Problem(address) is { } problem ? throw new ArgumentException(problem) : address;

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
