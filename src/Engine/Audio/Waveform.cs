namespace DuelField.Engine.Audio;

/// <summary>The oscillator of a tone layer.</summary>
public enum Waveform
{
    Square,
    Saw,
    Triangle,
    Sine,
    /// <summary>White noise, redrawn at the tone's frequency (lower frequency = rougher, darker noise).</summary>
    Noise,
}
