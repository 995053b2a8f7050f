using DuelField.Engine.Hosting.Recording;
using DuelField.Engine.Input;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Engine.Storage;
using DuelField.Engine.Timing;

namespace DuelField.Engine.Hosting;

/// <summary>
/// The frame loop, shared by the windowed and headless drivers. One frame (<see cref="RunFrame"/>):
/// <list type="number">
/// <item>outside work that ended (HTTP transfers) is revealed by <see cref="Completions"/>; a pending scene load is applied; the touch source fills <see cref="Touch"/>;</item>
/// <item>the scene's fixed-step systems (physics, 0.02 scaled-second steps) advance by the frame's scaled time; trigger contacts are delivered after each step;</item>
/// <item>components that have not started get <c>Start</c>; then frame ticks (<c>Update</c>) in creation order;</item>
/// <item>stepped routines, due delayed calls, async continuations and timed waits;</item>
/// <item>late frame ticks (<c>LateUpdate</c>);</item>
/// <item>rendering (nothing headless); end-of-frame hooks (the preferences store persists a pending change).</item>
/// </list>
/// While play is paused (<see cref="PlayPaused"/>) a frame fills the touches (a recording still sees them), looks
/// for the click that continues, and skips steps 2 to 5.
/// 
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly List<Action> _endOfFrame = new();
    private readonly List<Action> _shutdown = new();
    private readonly List<Action> _afterShutdown = new();
    private readonly Action _applyPendingScene;
    private bool _disposed;

    public GameHost(ulong seed = 1)
    {
        Clock = new Clock();
        Log = new GameLog(() => Clock.RealTimeSinceStartup);
        Rng = new Rng(seed);
        Components = new ComponentRegistry();
        DelayedCalls = new DelayedCalls(Clock);
        Routines = new RoutineRunner(Clock);
        MainThread = new MainThreadContext(Clock);
        Scenes = new SceneManager(this);
        Completions = new CompletionGate(Log);
        _applyPendingScene = Scenes.ApplyPending;
        Routines.Faulted += (r, ex) => Log.Error($"routine of {r.Owner?.GetType().Name ?? "host"} failed: {ex}");
        MainThread.Faulted += ex => Log.Error($"async continuation failed: {ex}");
        Components.ErrorFilter = HandleComponentError;
        DelayedCalls.ErrorFilter = HandleComponentError;
    }

    public Clock Clock { get; }
    public GameLog Log { get; }
    public Rng Rng { get; }
    public ComponentRegistry Components { get; }
    public DelayedCalls DelayedCalls { get; }
    public RoutineRunner Routines { get; }
    public MainThreadContext MainThread { get; }
    public SceneManager Scenes { get; }

    /// <summary>
    /// Decides at which frame the game sees outside work end (HTTP transfers started during a frame), so that a
    /// recorded session replays it at the same frame. Revealed at the start of a frame, before anything else runs.
    /// </summary>
    public CompletionGate Completions { get; }
    public TouchScreen Touch { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public ServiceRegistry Services { get; } = new();
    public StatusRegistry Status { get; } = new();
    public IRenderer Renderer { get; set; } = NullRenderer.Instance;
    public ITouchSource? TouchSource { get; set; }

    /// <summary>
    /// The preferences store the program opened (null when none is set). The host persists its pending change at the
    /// end of every frame, after the end-of-frame hooks, and at shutdown, after the shutdown hooks.
    /// </summary>
    public PreferencesStore? Prefs { get; set; }

    /// <summary>Tests set this so a failing component fails the test instead of being logged.</summary>
    public bool RethrowComponentExceptions { get; set; }

    private volatile bool _quitRequested;

    /// <summary>Set by <see cref="RequestQuit"/> (from any thread, e.g. a signal handler); drivers stop after the current frame.</summary>
    public bool QuitRequested => _quitRequested;
    public bool IsHeadless { get; set; } = true;

    /// <summary>Runs at the end of every frame, after rendering.</summary>
    public void AddEndOfFrameHook(Action hook) => _endOfFrame.Add(hook);

    /// <summary>Runs once when the host shuts down (window closed, frames done, quit requested).</summary>
    public void AddShutdownHook(Action hook) => _shutdown.Add(hook);

    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public void RunFrame(double realDeltaSeconds)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        var previousGate = CompletionGate.Install(Completions);
        try
        {
            var frozen = PlayPaused;
            if (frozen)
            {
                Clock.BeginFrozenFrame(realDeltaSeconds);
            }
            else
            {
                Clock.BeginFrame(realDeltaSeconds);
            }
            try
            {
                Completions.Advance(Clock.FrameCount);
            }
            catch (Exception ex) when (!RethrowComponentExceptions)
            {
                Log.Error($"revealing finished outside work failed: {ex}");
            }
            if (!frozen && Scenes.PendingLoad != null)
            {
                Guard(_applyPendingScene, "scene load");
            }

            Touch.Clear();
            TouchSource?.Fill(Touch, Clock.FrameCount, Screen.Width, Screen.Height);

            if (frozen)
            {
                // The click that continues is the pause's own: the game never sees it.
                WatchForContinueClick();
                Touch.Clear();
            }
            else
            {
                RunGameCode();
            }

            Renderer.Render(this);
            for (var i = 0; i < _endOfFrame.Count; i++)
            {
                try
                {
                    _endOfFrame[i]();
                }
                catch (Exception ex) when (!RethrowComponentExceptions)
                {
                    Log.Error($"end-of-frame hook failed: {ex}");
                }
            }
            Prefs?.SavePending();
            Components.Compact();
        }
        finally
        {
            CompletionGate.Install(previousGate);
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void RunGameCode()
    {
        var systems = Scenes.Current.FixedStepSystems;
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].Advance(Clock.DeltaTime);
        }

        Components.RunStarts();
        Components.RunUpdates();

        Routines.Tick();
        DelayedCalls.RunDue();
        MainThread.Pump();

        Components.RunLateUpdates();
    }

    /// <summary>Whether the application is paused (the window lost focus); a recording keeps it for every frame.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// True from the moment the application is paused until the first click (press and release) after it has been
    /// resumed, so a bout is not lost while the player was away. Meanwhile frames run no game code: no physics, no
    /// ticks, routines, delayed calls or async continuations, and the clock stands still (see
    /// <see cref="Clock.BeginFrozenFrame"/>); the frame is still drawn, and the window shows its pause overlay.
    /// Music reads this to duck.
    /// </summary>
    public bool PlayPaused { get; private set; }

    private bool _continuePressed;

    /// <summary>
    /// Delivers the application pause or resume notification to every active component (and to those that ask for
    /// it while inactive). Pausing also stops play until a click (<see cref="PlayPaused"/>).
    /// </summary>
    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        if (paused)
        {
            if (!PlayPaused)
            {
                Log.Info("play paused: the window lost focus");
            }
            PlayPaused = true;
            _continuePressed = false;
        }
        Components.RunPause(paused);
    }

    private void WatchForContinueClick()
    {
        if (IsPaused)
        {
            _continuePressed = false;
            return;
        }
        for (var i = 0; i < Touch.TouchCount; i++)
        {
            var phase = Touch.GetTouch(i).Phase;
            if (phase == TouchPhase.Began)
            {
                _continuePressed = true;
            }
            else if (phase == TouchPhase.Ended && _continuePressed)
            {
                _continuePressed = false;
                PlayPaused = false;
                Log.Info("play continues after the pause");
            }
            else if (phase == TouchPhase.Canceled)
            {
                _continuePressed = false;
            }
        }
    }

    private void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (!RethrowComponentExceptions)
        {
            Log.Error($"{what} failed: {ex}");
        }
    }

    /// <summary>Runs the shutdown hooks once (persisting the preferences store) and unloads the scene.</summary>
    public void Shutdown()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var hook in _shutdown)
        {
            try
            {
                hook();
            }
            catch (Exception ex)
            {
                Log.Error($"shutdown hook failed: {ex.Message}");
            }
        }
        // After the hooks, so a value a hook writes at quit reaches the file too.
        Prefs?.SaveAtQuit();
        foreach (var hook in _afterShutdown)
        {
            try
            {
                hook();
            }
            catch (Exception ex)
            {
                Log.Error($"after-shutdown hook failed: {ex.Message}");
            }
        }
    }

    /// <summary>Runs once after the shutdown hooks and the last write of the store (snapshot writers, log sinks closing).</summary>
    public void AddAfterShutdownHook(Action hook) => _afterShutdown.Add(hook);

    public bool IsShutDown => _disposed;

    private bool HandleComponentError(Component component, string hook, Exception ex)
    {
        if (RethrowComponentExceptions)
        {
            return false;
        }
        var where = component.IsAttached ? SceneObject.PathOf(component.SceneObject) : "(detached)";
        Log.Error($"{component.GetType().Name}.{hook} on '{where}' failed: {ex}");
        return true;
    }

    public void Dispose() => Shutdown();
}
