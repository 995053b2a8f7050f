namespace DuelField.Engine.Audio;

/// <summary>
/// One voice of a synthesised sound, in the manner of the classic retro effect generators: an oscillator whose
/// frequency glides from <see cref="StartHz"/> to <see cref="EndHz"/> (exponentially, so a glide is even in pitch),
/// an attack / sustain / decay envelope with an optional punch, vibrato, an arpeggio jump and a one-pole low-pass
/// filter that can sweep. Times are seconds from the layer's <see cref="Delay"/>.
/// </summary>
public sealed record ToneLayer
{
    public Waveform Wave { get; init; } = Waveform.Square;
    public float StartHz { get; init; } = 440f;
    /// <summary>Frequency at the end of the envelope; equal to <see cref="StartHz"/> (the default, 0) for a steady tone.</summary>
    public float EndHz { get; init; }
    /// <summary>Square pulse width, 0..1 (0.5 is a square).</summary>
    public float Duty { get; init; } = 0.5f;
    public float Attack { get; init; }
    public float Sustain { get; init; } = 0.1f;
    public float Decay { get; init; } = 0.1f;
    /// <summary>Extra level at the start of the sustain, fading to 1 over it (0 = none).</summary>
    public float Punch { get; init; }
    public float VibratoHz { get; init; }
    /// <summary>Vibrato depth as a fraction of the frequency.</summary>
    public float VibratoDepth { get; init; }
    /// <summary>After this many seconds the frequency is multiplied by <see cref="ArpeggioRatio"/> (0 = never).</summary>
    public float ArpeggioAt { get; init; }
    public float ArpeggioRatio { get; init; } = 1f;
    /// <summary>Low-pass cut-off at the start and the end, in Hz (0 = open).</summary>
    public float LowPassHz { get; init; }
    public float LowPassEndHz { get; init; }
    public float Volume { get; init; } = 0.5f;
    public float Delay { get; init; }

    public float Length => Attack + Sustain + Decay;
}
