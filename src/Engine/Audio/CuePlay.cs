namespace DuelField.Engine.Audio;

/// <summary>One cue started: frame number, cue name, volume as heard (0..1, after master, bus and ducking) and pitch (1 = as made).</summary>
public readonly record struct CuePlay(long Frame, string Cue, float Volume, float Pitch);
