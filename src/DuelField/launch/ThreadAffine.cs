namespace DuelField.Launch;

/// <summary>
/// A process-wide value as the game sees it: the value set on the calling thread (each host runs on one
/// thread), else the one set most recently on any thread. Several hosts in one process (tests) keep theirs apart.
/// </summary>
internal sealed class ThreadAffine<T> where T : class
{
    private readonly ThreadLocal<T?> _local = new();
    private volatile T? _latest;

    public T? Value => _local.Value ?? _latest;

    public void Set(T value)
    {
        _local.Value = value;
        _latest = value;
    }

    /// <summary>Forgets the value (tests of the "never set" path).</summary>
    public void Clear()
    {
        _local.Value = null;
        _latest = null;
    }
}
