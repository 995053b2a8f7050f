using System.Globalization;
using DuelField.Engine.Json;

namespace DuelField.Launch;

/// <summary>
/// The developer's data asset: the name shown in the consent dialog, the host of the tracking endpoint and the
/// two policy addresses. Edited with the game (the bundled "assets/launch/developer-info.json"); the program may
/// override the endpoint's host.
/// </summary>
public sealed class PrivacyTrackingDeveloperInfo
{
    public const string NameSpecifier = "%D_NAME%";
    public const string PrivacyPolicyUrlSpecifier = "%P_LINK%";
    public const string TermsOfServiceUrlSpecifier = "%T_LINK%";

    public const string DeveloperLinksFormat =
        "<line-height=110%><b>%D_NAME%</b><size=80%>\n" +
        "<link=%T_LINK%><#0000FF><u>Terms of Service</u></link>\n" +
        "<link=%P_LINK%><#0000FF><u>Privacy Policy</u></link><#000>";

    /// <summary>The endpoint's address; the loopback host is asked over plain http, every other host over https only.</summary>
    public const string TrackingUrlFormat = "https://{0}/apps/tracking/?nocache={1}";

    public const string AssetName = "assets/launch/developer-info.json";

    private readonly string _name;
    private readonly string _domain;
    private readonly string _privacyPolicyUrl;
    private readonly string _termsOfServiceUrl;
    private readonly TimeProvider _time;

    public PrivacyTrackingDeveloperInfo(string name, string domain, string privacyPolicyUrl, string termsOfServiceUrl, TimeProvider? time = null)
    {
        _name = name ?? "";
        _domain = domain ?? "";
        _privacyPolicyUrl = privacyPolicyUrl ?? "";
        _termsOfServiceUrl = termsOfServiceUrl ?? "";
        _time = time ?? TimeProvider.System;
    }

    public string Name => _name;
    public string Domain => _domain;
    public string PrivacyPolicyUrl => _privacyPolicyUrl;
    public string TermsOfServiceUrl => _termsOfServiceUrl;

    /// <summary>
    /// "https://{Domain}/apps/tracking/?nocache={ms}" with the millisecond part of the local time. A domain that is
    /// not a plain host with an optional port throws, so no setting can steer the path or the query.
    /// </summary>
    public string TrackingUrl => BuildTrackingUrl(_domain, _time.GetLocalNow().Millisecond);

    public string DebugTrackingUrl => TrackingUrl + "&debug_area=FR";

    public static string BuildTrackingUrl(string domain, int millisecond)
    {
        if (!IsPlainAuthority(domain))
        {
            throw new InvalidOperationException($"The tracking host '{LogText.Safe(domain, 100)}' is not a host name with an optional port.");
        }
        var url = string.Format(CultureInfo.InvariantCulture, TrackingUrlFormat, domain, millisecond);
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.IsLoopback)
        {
            url = "http://" + url["https://".Length..];
        }
        return url;
    }

    /// <summary>A host name, IPv4 address or bracketed IPv6 address, with an optional port; nothing else.</summary>
    public static bool IsPlainAuthority(string domain)
    {
        if (string.IsNullOrEmpty(domain) || domain.Length > 255)
        {
            return false;
        }
        foreach (var c in domain)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or ':' or '[' or ']'))
            {
                return false;
            }
        }
        if (!Uri.TryCreate("https://" + domain + "/", UriKind.Absolute, out var uri) || uri.UserInfo.Length > 0 || uri.AbsolutePath != "/")
        {
            return false;
        }
        var colon = domain.LastIndexOf(':');
        var hasPort = colon > domain.LastIndexOf(']');
        var hostPart = hasPort ? domain[..colon] : domain;
        if (hasPort && !(int.TryParse(domain[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536))
        {
            return false;
        }
        return string.Equals(uri.Host, hostPart.Trim('[', ']'), StringComparison.OrdinalIgnoreCase)
            || string.Equals(uri.Host, hostPart, StringComparison.OrdinalIgnoreCase);
    }

    public string ApplyDeveloperInfoToDialogFormatText(string format) =>
        (format ?? "")
            .Replace(NameSpecifier, _name, StringComparison.Ordinal)
            .Replace(PrivacyPolicyUrlSpecifier, _privacyPolicyUrl, StringComparison.Ordinal)
            .Replace(TermsOfServiceUrlSpecifier, _termsOfServiceUrl, StringComparison.Ordinal);

    public string GetDeveloperLinksText() => ApplyDeveloperInfoToDialogFormatText(DeveloperLinksFormat);

    /// <summary>A copy that asks another endpoint host.</summary>
    public PrivacyTrackingDeveloperInfo WithDomain(string domain) => new(_name, domain, _privacyPolicyUrl, _termsOfServiceUrl, _time);

    /// <summary>Reads the bundled asset. Its "domain" may be empty: the program then fills in the embedded loopback host.</summary>
    public static PrivacyTrackingDeveloperInfo LoadBundled()
    {
        using var stream = typeof(PrivacyTrackingDeveloperInfo).Assembly.GetManifestResourceStream(AssetName)
            ?? throw new InvalidOperationException($"The bundled asset '{AssetName}' is missing from the build.");
        return Parse(stream);
    }

    public static PrivacyTrackingDeveloperInfo Parse(Stream json)
    {
        using var bytes = new MemoryStream();
        json.CopyTo(bytes);
        if (!JsonInput.TryParse(bytes.ToArray(), out var parsed, out var damage))
        {
            throw new InvalidDataException($"The developer info asset is not readable JSON: {damage}.");
        }
        using var doc = parsed!;
        string Read(string key) =>
            doc.RootElement.TextOrNull(key) ?? throw new InvalidDataException($"The developer info asset needs a string \"{key}\".");
        return new PrivacyTrackingDeveloperInfo(Read("name"), Read("domain"), Read("privacyPolicyUrl"), Read("termsOfServiceUrl"));
    }
}
