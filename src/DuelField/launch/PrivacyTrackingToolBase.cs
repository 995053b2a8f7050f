using DuelField.Engine.Hosting;

namespace DuelField.Launch;

/// <summary>
/// What the six adapters share: the host, the "#QXL : " log word, and a service taken from the host's
/// registry (absent on a build without it: the adapter then logs once and leaves that service alone).
/// </summary>
public abstract class PrivacyTrackingToolBase : IPrivacyTrackingTool
{
    public const string LogTag = "#QXL : ";

    private readonly HashSet<Type> _reportedMissing = new();

    protected PrivacyTrackingToolBase(GameHost host) => Host = host;

    protected GameHost Host { get; }

    public abstract Task Init(bool isOptIn);
    public abstract void OptIn();
    public abstract void OptOut();

    /// <summary>Runs <see cref="OptIn"/> or <see cref="OptOut"/>.</summary>
    protected void Opt(bool isOptIn)
    {
        if (isOptIn)
        {
            OptIn();
        }
        else
        {
            OptOut();
        }
    }

    protected void LogWord(string word) => Host.Log.Info(LogTag + word);

    protected T? Service<T>() where T : class
    {
        var service = Host.Services.TryGet<T>();
        if (service == null && _reportedMissing.Add(typeof(T)))
        {
            Host.Log.Warning($"{LogTag}{GetType().Name}: no {typeof(T).Name} is registered; that service is skipped");
        }
        return service;
    }
}
