namespace DuelField.Engine.Audio;

/// <summary>
/// A named sound the game plays: its clip, its bus, how many copies may sound at once (the oldest is cut off for a
/// new one) and how much each play varies. Variation is a fraction: 0.1 draws volume (or pitch) from ×0.9 to ×1.1.
/// </summary>
public sealed record SoundCue(string Name, SoundClip Clip)
{
    public SoundBus Bus { get; init; } = SoundBus.Effects;
    public int MaxVoices { get; init; } = 4;
    public float Volume { get; init; } = 1f;
    public float VolumeVariation { get; init; } = 0.1f;
    public float PitchVariation { get; init; } = 0.05f;
}
