namespace DuelField.Engine.Audio;

/// <summary>
/// What the sequencer needs to write one looping chiptune: tempo, key (a MIDI root note), a scale as semitone steps
/// from the root, a chord progression as scale degrees (one chord per bar, repeated), bar count and the seed of the
/// melody. The same theme always renders the same samples.
/// </summary>
public sealed record MusicTheme(string Name, float Bpm, int RootMidi, int[] Scale, int[] Progression)
{
    public int Bars { get; init; } = 8;
    public ulong Seed { get; init; } = 1;
    /// <summary>Pulse width of the lead (0.125, 0.25 or 0.5 sound most unlike each other).</summary>
    public float LeadDuty { get; init; } = 0.25f;
    /// <summary>Share of sixteenth steps that start a lead note, 0..1.</summary>
    public float LeadDensity { get; init; } = 0.45f;
    public float Swing { get; init; }

    public static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    public static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    public static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    public static readonly int[] MajorPentatonic = { 0, 2, 4, 7, 9 };
}
