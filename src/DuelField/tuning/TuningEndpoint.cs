using System.Net;
using DuelField.Engine.Net;

namespace DuelField.Tuning;

/// <summary>
/// Where the tuning file comes from: an address given on the command line, or by default the embedded loopback
/// host serving the bundled file (started on first use, stopped with the game). A non-loopback address must use
/// https.
/// </summary>
public sealed class TuningEndpoint : IDisposable
{
    public const string FilePath = "/tuning/duelfield/dataA5.json";
    public const string BundledResource = "assets/duelfield/dataA5.json";

    private readonly object _gate = new();
    private readonly Func<byte[]>? _bundle;
    private LoopbackHttpHost? _embedded;
    private string? _address;

    private TuningEndpoint(string? address, Func<byte[]>? bundle)
    {
        _address = address;
        _bundle = bundle;
    }

    /// <summary>An explicit address, checked by <see cref="Validate"/>.</summary>
    public static TuningEndpoint At(string address) => new(Validate(address), null);

    /// <summary>The embedded loopback host serving <paramref name="document"/> (the bundled file by default).</summary>
    public static TuningEndpoint Embedded(Func<byte[]>? document = null) => new(null, document ?? ReadBundledFile);

    /// <summary>The full address of the tuning file (starts the embedded host the first time).</summary>
    public string Address
    {
        get
        {
            lock (_gate)
            {
                if (_address == null)
                {
                    var body = _bundle!();
                    _embedded = LoopbackHttpHost.Start();
                    _embedded.Map(FilePath, _ => new LoopbackResponse(200, body));
                    _address = _embedded.UrlFor(FilePath);
                }
                return _address;
            }
        }
    }

    /// <summary>The embedded host once <see cref="Address"/> has started it (tests put faults on its route), else null.</summary>
    public LoopbackHttpHost? EmbeddedHost
    {
        get
        {
            lock (_gate)
            {
                return _embedded;
            }
        }
    }

    /// <summary>Returns the address when it is usable, else throws <see cref="ArgumentException"/> saying why.</summary>
    public static string Validate(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            throw new ArgumentException($"'{address}' is not an absolute address.");
        }
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return address;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri))
        {
            return address;
        }
        throw new ArgumentException(uri.Scheme == Uri.UriSchemeHttp
            ? $"'{address}' must use https (plain http is allowed only for a loopback host)."
            : $"'{address}' must be an https address.");
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    public static byte[] ReadBundledFile()
    {
        using var stream = typeof(TuningEndpoint).Assembly.GetManifestResourceStream(BundledResource)
            ?? throw new InvalidOperationException($"The bundled tuning file '{BundledResource}' is missing from the build.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _embedded?.Dispose();
            _embedded = null;
        }
    }
}
