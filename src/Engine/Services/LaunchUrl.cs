namespace DuelField.Engine.Services;

/// <summary>The platform side of a launch through a URL: the query of the address that most recently opened the app.</summary>
public interface ILaunchUrlSource
{
    /// <summary>The query (without "?") of the most recent opening address, or "" when the app was not opened through one.</summary>
    string GetUrlParameter();
}

/// <summary>
/// Desktop stand-in for the launch URL. The program records the <c>--url</c> option here at start; a later
/// <see cref="Open"/> (a second opening) replaces it. Addresses are "duelfield://…?query" or a bare query.
/// </summary>
public sealed class LaunchUrl : ILaunchUrlSource
{
    /// <summary>The scheme the app answers to.</summary>
    public const string Scheme = "duelfield";

    /// <summary>Longest address accepted, in characters; anything longer is refused whole rather than cut.</summary>
    public const int MaxLength = 4096;

    private string _query = "";

    public string GetUrlParameter() => _query;

    /// <summary>Records an opening through <paramref name="address"/>. False (and the previous query kept) when it is refused.</summary>
    public bool Open(string? address, out string error)
    {
        if (!TryGetQuery(address, out var query, out error))
        {
            return false;
        }
        _query = query;
        return true;
    }

    /// <summary>
    /// The query part of "duelfield://host/path?query#fragment" or of a bare "query" / "?query". Another scheme,
    /// an over-long address or one with control characters is refused with a reason.
    /// </summary>
    public static bool TryGetQuery(string? address, out string query, out string error)
    {
        query = "";
        error = "";
        if (string.IsNullOrEmpty(address))
        {
            return true;
        }
        if (address.Length > MaxLength)
        {
            error = $"the launch address is {address.Length} characters long; at most {MaxLength} are accepted";
            return false;
        }
        foreach (var c in address)
        {
            if (char.IsControl(c))
            {
                error = "the launch address holds control characters";
                return false;
            }
        }
        var text = address.Trim();
        var schemeEnd = text.IndexOf("://", StringComparison.Ordinal);
        var questionMark = text.IndexOf('?');
        if (schemeEnd >= 0 && (questionMark < 0 || schemeEnd < questionMark))
        {
            var scheme = text[..schemeEnd];
            if (!string.Equals(scheme, Scheme, StringComparison.OrdinalIgnoreCase))
            {
                error = $"the launch address must use the scheme \"{Scheme}://\", not \"{scheme}://\"";
                return false;
            }
            text = questionMark < 0 ? "" : text[(questionMark + 1)..];
        }
        else if (text.StartsWith('?'))
        {
            text = text[1..];
        }
        var hash = text.IndexOf('#');
        query = hash < 0 ? text : text[..hash];
        return true;
    }
}
