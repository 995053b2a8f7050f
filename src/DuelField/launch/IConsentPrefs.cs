namespace DuelField.Launch;

/// <summary>
/// What the launch code needs of the preferences store: integer entries by key and an explicit write to disk.
/// <see cref="LaunchPlatform"/> adapts the engine's store to it.
/// </summary>
public interface IConsentPrefs
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    void DeleteKey(string key);

    /// <summary>Writes the whole store to disk now.</summary>
    void Save();
}

/// <summary>A store kept in memory (tests, and runs without a data folder). <see cref="Saves"/> counts explicit writes.</summary>
public sealed class MemoryConsentPrefs : IConsentPrefs
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private Dictionary<string, int> _saved = new(StringComparer.Ordinal);

    public int Saves { get; private set; }

    /// <summary>The entries as of the last <see cref="Save"/> (what a restart would read).</summary>
    public IReadOnlyDictionary<string, int> Saved => _saved;

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);

    public void Save()
    {
        Saves++;
        _saved = new Dictionary<string, int>(_values, StringComparer.Ordinal);
    }
}
