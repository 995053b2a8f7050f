namespace DuelField.Engine.Services.Ads;

/// <summary>
/// One ad request of the second ad network: a set of string extras (for example "npa" = "1" for
/// non-personalised ads). Immutable once built.
/// </summary>
public sealed class AdRequest
{
    private readonly Dictionary<string, string> _extras;

    private AdRequest(Dictionary<string, string> extras) => _extras = extras;

    public IReadOnlyDictionary<string, string> Extras => _extras;

    public bool HasExtra(string key) => _extras.ContainsKey(key);

    public string? GetExtra(string key) => _extras.TryGetValue(key, out var v) ? v : null;

    public override string ToString() =>
        _extras.Count == 0 ? "AdRequest()" : "AdRequest(" + string.Join(", ", _extras.Select(e => e.Key + "=" + e.Value)) + ")";

    public sealed class Builder
    {
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

        /// <summary>Adds or replaces an extra parameter.</summary>
        public Builder AddExtra(string key, string value)
        {
            ArgumentException.ThrowIfNullOrEmpty(key);
            _extras[key] = value ?? throw new ArgumentNullException(nameof(value));
            return this;
        }

        public AdRequest Build() => new(new Dictionary<string, string>(_extras, StringComparer.Ordinal));
    }
}
