namespace DuelField.Engine.Audio;

/// <summary>The two groups whose volumes the player sets apart: background music and everything else.</summary>
public enum SoundBus
{
    Effects,
    Music,
}
