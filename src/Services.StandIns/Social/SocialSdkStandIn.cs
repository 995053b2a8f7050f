using DuelField.Engine.Hosting;
using DuelField.Engine.Services.Social;
using DuelField.Engine.Timing;

namespace DuelField.Services.StandIns.Social;

/// <summary>
/// Desktop stand-in for the social network SDK: initialisation completes after <see cref="InitSeconds"/> real
/// seconds on the main thread; every call is logged with what it received and kept for inspection.
/// </summary>
public sealed class SocialSdkStandIn : ISocialSdk
{
    private readonly MainThreadContext _mainThread;
    private readonly GameLog _log;
    private readonly List<Action> _pending = new();
    private bool _initializing;
    private bool _autoLog = true;

    public SocialSdkStandIn(MainThreadContext mainThread, GameLog log, double initSeconds = 0.25)
    {
        _mainThread = mainThread;
        _log = log;
        InitSeconds = initSeconds;
    }

    /// <summary>Real seconds from <see cref="Init"/> to completion; negative never completes (an SDK that hangs).</summary>
    public double InitSeconds { get; }

    public bool IsInitialized { get; private set; }
    public IReadOnlyList<string> DataProcessingOptions { get; private set; } = Array.Empty<string>();
    public int DataProcessingCountry { get; private set; }
    public int DataProcessingState { get; private set; }
    public int Activations { get; private set; }

    public bool AutoLogAppEventsEnabled
    {
        get => _autoLog;
        set
        {
            _autoLog = value;
            _log.Info($"[social] automatic app event logging {(value ? "on" : "off")}");
        }
    }

    public void Init(Action? onInitComplete)
    {
        if (IsInitialized)
        {
            if (onInitComplete != null)
            {
                _mainThread.Post(_ => onInitComplete(), null);
            }
            return;
        }
        if (onInitComplete != null)
        {
            _pending.Add(onInitComplete);
        }
        if (_initializing)
        {
            return;
        }
        _initializing = true;
        _log.Info("[social] initialising");
        if (InitSeconds >= 0)
        {
            _ = CompleteLaterAsync();
        }
    }

    private async Task CompleteLaterAsync()
    {
        // Resume on the main thread whoever called (the async builder restores the caller's context on return).
        SynchronizationContext.SetSynchronizationContext(_mainThread);
        await _mainThread.Delay(InitSeconds);
        Complete();
    }

    private void Complete()
    {
        IsInitialized = true;
        _initializing = false;
        _log.Info("[social] initialised");
        var callbacks = _pending.ToArray();
        _pending.Clear();
        foreach (var callback in callbacks)
        {
            callback();
        }
    }

    public void SetDataProcessingOptions(IReadOnlyList<string> options, int country, int state)
    {
        DataProcessingOptions = options.ToArray();
        DataProcessingCountry = country;
        DataProcessingState = state;
        _log.Info($"[social] data processing options [{string.Join(",", options)}] country {country} state {state}");
    }

    public void ActivateApp()
    {
        Activations++;
        _log.Info("[social] app activated");
    }
}
