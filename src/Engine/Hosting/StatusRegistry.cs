namespace DuelField.Engine.Hosting;

/// <summary>
/// Named providers of running status for <c>--snapshot</c>: the controller registers its state, stage and coins.
/// Each provider returns a JSON-serialisable value (numbers, strings, lists, dictionaries).
/// </summary>
public sealed class StatusRegistry
{
    private readonly Dictionary<string, Func<object?>> _providers = new(StringComparer.Ordinal);

    public void Register(string name, Func<object?> provider) => _providers[name] = provider;

    public void Unregister(string name) => _providers.Remove(name);

    public SortedDictionary<string, object?> Collect()
    {
        var result = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (name, provider) in _providers)
        {
            try
            {
                result[name] = provider();
            }
            catch (Exception ex)
            {
                result[name] = $"<error: {ex.Message}>";
            }
        }
        return result;
    }
}
