using DuelField.Engine.Scenes;

namespace DuelField.Engine.Animation;

/// <summary>
/// A state animator: named states whose pose is a function of normalised time 0..1. The current state on
/// layer 0 advances by scaled time × <see cref="Speed"/> / state length; speed 0 holds the pose at the
/// normalised time the game sets (the push duel scrubs "Attack" this way).
/// </summary>
public sealed class StateAnimator : Component
{
    private readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);

    public string? CurrentState { get; private set; }
    public float Speed { get; set; } = 1f;
    public float NormalizedTime { get; private set; }

    /// <summary>Declares a state and its length in seconds at speed 1.</summary>
    public void AddState(string name, float lengthSeconds) => _lengths[name] = Math.Max(1e-3f, lengthSeconds);

    public bool HasState(string name) => _lengths.ContainsKey(name);

    /// <summary>Plays <paramref name="state"/> from its start.</summary>
    public void Play(string state) => Play(state, 0, 0f);

    /// <summary>Plays <paramref name="state"/> on <paramref name="layer"/> (only 0 exists) from <paramref name="normalizedTime"/>.</summary>
    public void Play(string state, int layer, float normalizedTime)
    {
        if (!_lengths.ContainsKey(state))
        {
            throw new KeyNotFoundException($"Animator on '{SceneObject.Name}' has no state '{state}'.");
        }
        CurrentState = state;
        NormalizedTime = normalizedTime;
    }

    /// <summary>Sets the normalised time of the current state on layer 0.</summary>
    public void SetNormalizedTime(float normalizedTime) => NormalizedTime = normalizedTime;

    protected internal override void Update()
    {
        if (CurrentState == null || Speed == 0)
        {
            return;
        }
        var length = _lengths[CurrentState];
        NormalizedTime = Math.Min(1f, NormalizedTime + Host.Clock.DeltaTime * Speed / length);
    }
}
