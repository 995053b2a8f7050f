using DuelField.Engine.Scenes;

namespace DuelField.Engine.Rendering;

public enum ParticlePreset
{
    Fire,
    Explosion,
    CoinBurst,
    Confetti,
    Splash,
    Sparkle,
}

/// <summary>
/// A particle effect: a looping emitter (hand fire) or a one-shot burst (explosion, coins, confetti, splash).
/// Particles are visual only and never draw from the game's random source.
/// </summary>
public sealed class ParticleEffect : Component
{
    public ParticlePreset Preset { get; set; } = ParticlePreset.Sparkle;
    public bool Looping { get; set; }
    public bool PlayOnStart { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public float Scale { get; set; } = 1f;
    public bool IsPlaying { get; private set; }

    /// <summary>Scaled seconds since the last <see cref="Play"/>.</summary>
    public float Age { get; private set; }

    /// <summary>Play count, so a renderer can restart its burst.</summary>
    public int PlayCount { get; private set; }

    public float Duration => Preset switch
    {
        ParticlePreset.Explosion => 1.2f,
        ParticlePreset.CoinBurst => 1.0f,
        ParticlePreset.Confetti => 3.0f,
        ParticlePreset.Splash => 1.5f,
        _ => 1.0f,
    };

    public void Play()
    {
        IsPlaying = true;
        Age = 0;
        PlayCount++;
    }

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
