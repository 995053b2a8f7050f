/*
 * Fakes for the ad mediation SDK, a second ad network, analytics and the touch screen, so that
 * launches run without the real ones. Both ad fakes wait on the main thread's own delay, so they
 * finish only while the host runs frames, and a negative delay means they never finish by
 * themselves. Touches are queued by a test and handed over one entry per frame.
 */
using DuelField.Engine.Input;
using DuelField.Engine.Services.Ads;
using DuelField.Engine.Services.Analytics;
using DuelField.Engine.Timing;

namespace DuelField.Tests.Launch;

/// <summary>The ad mediation SDK: initialises after a delay on the main thread (negative: never) and records every call in order.</summary>
internal sealed class FakeMediationSdk(MainThreadContext mainThread, double initSeconds = 0.1) : IAdMediationSdk
{
    public List<string> Calls { get; } = new();
    public bool IsInitialized { get; private set; }
    public bool HasUserConsent { get; private set; }
    public bool DoNotSell { get; private set; }
    public string? Key { get; private set; }
    public event Action? Initialized;

    /// <summary>
    /// An event without handlers is null, which counts as zero; the number lets a test check that a
    /// handler was removed again.
    /// </summary>
    public int Subscribers => Initialized?.GetInvocationList().Length ?? 0;

    public void SetSdkKey(string key)
    {
        Key = key;
        Calls.Add("key");
    }

    public void InitializeSdk()
    {
        Calls.Add("init");
        // Zero still completes; the call is recorded even when initialisation never follows.
        if (initSeconds >= 0)
        {
            _ = CompleteAsync();
        }
    }

    private async Task CompleteAsync()
    {
        // The context is set before the await, so that the rest of the method resumes on the main
        // thread whatever thread made the call.
        SynchronizationContext.SetSynchronizationContext(mainThread);
        await mainThread.Delay(initSeconds);
        CompleteNow();
    }

    /// <summary>Reports the initialisation now (an SDK that comes up late).</summary>
    public void CompleteNow()
    {
        // The flag is set and the call recorded before the event is raised, so handlers already
        // see an initialised SDK.
        IsInitialized = true;
        Calls.Add("initialized");
        Initialized?.Invoke();
    }

    public void SetHasUserConsent(bool consent)
    {
        HasUserConsent = consent;
        Calls.Add($"consent={consent}");
    }

    public void SetDoNotSell(bool doNotSell)
    {
        DoNotSell = doNotSell;
        Calls.Add($"doNotSell={doNotSell}");
    }
}

internal sealed class FakeSecondAdNetwork(MainThreadContext mainThread, double initSeconds = 0.05) : ISecondAdNetwork
{
    public bool IsInitialized { get; private set; }

    public void Initialize(Action onComplete)
    {
        // With a negative delay the callback is never invoked and the flag stays false.
        if (initSeconds < 0)
        {
            return;
        }
        _ = CompleteAsync(onComplete);
    }

    private async Task CompleteAsync(Action onComplete)
    {
        SynchronizationContext.SetSynchronizationContext(mainThread);
        await mainThread.Delay(initSeconds);
        // Set before the callback, which may read it.
        IsInitialized = true;
        onComplete();
    }
}

internal sealed class FakeAnalytics : IAnalyticsService
{
    public string ProductName => "EngineAnalytics";
    public bool Enabled { get; set; } = true;
    public bool DeviceStatsEnabled { get; set; } = true;
    public bool LimitUserTracking { get; set; }
    public bool InitializeOnStartup { get; set; } = true;

    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
    }
}

/// <summary>Touches given per frame by the test: each queued touch is reported in one frame, in order.</summary>
internal sealed class ScriptedTouches : ITouchSource
{
    /// <summary>
    /// A null entry stands for a frame without any touch.
    /// </summary>
    private readonly Queue<Touch?> _frames = new();

    public void Tap(System.Numerics.Vector2 at)
    {
        // One finger goes down, rests and lifts at the same point over three frames. The empty
        // fourth frame keeps Idle false until the frame after the release.
        _frames.Enqueue(new Touch(0, TouchPhase.Began, at));
        _frames.Enqueue(new Touch(0, TouchPhase.Stationary, at));
        _frames.Enqueue(new Touch(0, TouchPhase.Ended, at));
        _frames.Enqueue(null);
    }

    public bool Idle => _frames.Count == 0;

    public void Fill(TouchScreen screen, long frame, int screenWidth, int screenHeight)
    {
        // Takes at most one entry per call. A null entry is used up without adding a touch, and an
        // empty queue adds nothing either.
        if (_frames.TryDequeue(out var touch) && touch is { } t)
        {
            screen.Add(t);
        }
    }
}
