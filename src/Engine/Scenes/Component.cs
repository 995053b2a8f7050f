using System.Collections;
using DuelField.Engine.Hosting;
using DuelField.Engine.Timing;

namespace DuelField.Engine.Scenes;

/// <summary>
/// A behaviour on a <see cref="SceneObject"/>. The host calls the hooks in this order each frame
/// (see <see cref="GameHost.RunFrame"/>): <see cref="Start"/> once before the first <see cref="Update"/>,
/// then every frame <see cref="Update"/> (frame tick, after the fixed physics steps), stepped routines,
/// delayed calls and async continuations, then <see cref="LateUpdate"/> (late frame tick).
/// Only enabled components on objects active in the hierarchy tick. <see cref="Awake"/> runs when the
/// component is added; <see cref="OnDestroy"/> when its object is destroyed or its scene unloaded.
/// Creation order is tick order.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public GameHost Host => SceneObject.Host;
    public bool Enabled { get; set; } = true;
    internal bool Started { get; set; }
    internal bool IsAttached => _owner != null;
    internal bool Destroyed { get; private set; }
    internal long Order { get; set; }

    /// <summary>True when the component ticks: enabled, not destroyed, object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && !Destroyed && _owner != null && _owner.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>True for a component that must hear <see cref="OnApplicationPause"/> even while its object is inactive
    /// (a control inside a closed panel that has to show the right state when the panel opens).</summary>
    protected internal virtual bool HearsPauseWhileInactive => false;
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs this component's parameterless operation <paramref name="operation"/> after <paramref name="delaySeconds"/> scaled seconds.
    /// An unknown name throws at once.</summary>
    public void Invoke(string operation, float delaySeconds) => Host.DelayedCalls.Schedule(this, operation, delaySeconds);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => Host.DelayedCalls.Cancel(this);

    public bool IsInvoking(string operation) => Host.DelayedCalls.IsPending(this, operation);

    /// <summary>Starts a stepped routine owned by this component; it first advances in the routine phase of this frame.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => Host.Routines.Stop(routine);

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Writes a line to the engine log.</summary>
    protected void Log(string line) => Host.Log.Info(line);

    protected void LogError(string line) => Host.Log.Error(line);

    internal void Attach(SceneObject owner) => _owner = owner;

    internal void RunAwake() => Awake();

    internal void RunDestroy()
    {
        if (Destroyed)
        {
            return;
        }
        Destroyed = true;
        try
        {
            OnDestroy();
        }
        finally
        {
            if (_owner != null)
            {
                Host.DelayedCalls.Cancel(this);
                Host.Routines.StopAll(this);
                Host.Components.Unregister(this);
            }
        }
    }
}
