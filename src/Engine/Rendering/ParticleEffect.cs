using DuelField.Engine.Scenes;

namespace DuelField.Engine.Rendering;

public enum ParticlePreset
{
    Fire,
    Explosion,
    DiscBurst,
    Confetti,
    Splash,
    Sparkle,
}

/// <summary>
/// A particle effect: a looping emitter (hand fire) or a one-shot burst (explosion, spinning discs, confetti, splash).
/// Particles are visual only and never draw from the game's random source: the renderer places each particle from
/// <see cref="Age"/> and a hash of its index, so the same age always looks the same.
/// </summary>
public sealed class ParticleEffect : Component
{
    public ParticlePreset Preset { get; set; } = ParticlePreset.Sparkle;

    /// <summary>When set, the effect draws this style instead of <see cref="Preset"/>.</summary>
    public ParticleStyle? Style { get; set; }
    public bool Looping { get; set; }
    public bool PlayOnStart { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public float Scale { get; set; } = 1f;
    public bool IsPlaying { get; private set; }

    /// <summary>Scaled seconds since the last <see cref="Play"/>.</summary>
    public float Age { get; private set; }

    /// <summary>Play count, so a renderer can restart its burst.</summary>
    public int PlayCount { get; private set; }

    public float Duration => Style?.Duration ?? Preset switch
    {
        ParticlePreset.Explosion => 1.2f,
        ParticlePreset.DiscBurst => 1.0f,
        ParticlePreset.Confetti => 3.0f,
        ParticlePreset.Splash => 1.5f,
        _ => 1.0f,
    };

    /// <summary>Multiplies the preset's particle count (0.5 = half as many).</summary>
    public float Density { get; set; } = 1f;

    protected internal override void Awake() => RenderRegistry.For(Host).Add(RenderRegistry.For(Host).ParticleList, this);

    protected internal override void OnDestroy() => RenderRegistry.For(Host).Remove(RenderRegistry.For(Host).ParticleList, this);

    /// <summary>Starts the effect from the beginning (a burst replays; an emitter starts emitting).</summary>
    public void Play()
    {
        IsPlaying = true;
        Age = 0;
        PlayCount++;
    }

    /// <summary>Stops at once: nothing of the effect is drawn any more.</summary>
    public void Stop() => IsPlaying = false;

    protected internal override void Start()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }
        Age += Host.Clock.DeltaTime;
        if (!Looping && Age > Duration + 2f)
        {
            IsPlaying = false;
        }
    }
}
