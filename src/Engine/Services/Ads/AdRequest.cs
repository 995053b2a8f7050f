namespace DuelField.Engine.Services.Ads;

/// <summary>
/// An ad request of the second ad network: a set of extra parameters. The extra "npa" = "1" asks for
/// non-personalised advertisements.
/// </summary>
public sealed class AdRequest
{
    public const string NonPersonalizedKey = "npa";

    private readonly Dictionary<string, string> _extras;

    private AdRequest(Dictionary<string, string> extras) => _extras = extras;

    public IReadOnlyDictionary<string, string> Extras => _extras;

    /// <summary>True when the request carries "npa" = "1".</summary>
    public bool IsNonPersonalized => _extras.TryGetValue(NonPersonalizedKey, out var v) && v == "1";

    public sealed class Builder
    {
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

        /// <summary>Adds or replaces one extra parameter.</summary>
        public Builder AddExtra(string key, string value)
        {
            ArgumentException.ThrowIfNullOrEmpty(key);
            ArgumentNullException.ThrowIfNull(value);
            _extras[key] = value;
            return this;
        }

        public AdRequest Build() => new(new Dictionary<string, string>(_extras, StringComparer.Ordinal));
    }
}

/// <summary>A medium-rectangle (300 × 250) view of the second ad network. Every call on a destroyed view throws
/// <see cref="ObjectDisposedException"/>.</summary>
public interface IMediumRectangleView
{
    AdViewPosition Position { get; }
    bool IsVisible { get; }
    bool IsLoaded { get; }
    bool IsDestroyed { get; }

    /// <summary>The request of the latest load, or null before the first.</summary>
    AdRequest? LastRequest { get; }

    /// <summary>Starts loading an advertisement into the view; the result arrives on the main thread.</summary>
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();

    event Action? Loaded;

    /// <summary>Error code (<see cref="AdErrorCodes"/>).</summary>
    event Action<int>? LoadFailed;
}
