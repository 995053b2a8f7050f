using DuelField.Engine.Timing;

namespace DuelField.Engine.Audio;

/// <summary>
/// A small chiptune sequencer: sixteenth-note steps, a triangle bass on the chord roots, a pulse lead drawn from
/// the chord and scale by the theme's seed (the second half of the loop answers the first), and noise drums (kick,
/// snare, hats). Renders a whole loop at once; the loop's end meets its start on a bar line.
/// </summary>
public static class MusicSequencer
{
    public const int StepsPerBar = 16;

    public static double LoopSeconds(MusicTheme theme) => theme.Bars * 4 * 60.0 / theme.Bpm;

    public static SoundClip Render(MusicTheme theme, int sampleRate = SoundSynth.DefaultSampleRate)
    {
        var stepSeconds = 60f / theme.Bpm / 4f;
        var total = (int)Math.Round(LoopSeconds(theme) * sampleRate);
        var samples = new float[total];
        var rng = new Rng(theme.Seed);
        uint noise = 0x2545F491;
        var phrase = BuildPhrase(theme, rng);

        for (var bar = 0; bar < theme.Bars; bar++)
        {
            var degree = theme.Progression[bar % theme.Progression.Length];
            var root = theme.RootMidi + ScaleNote(theme.Scale, degree);
            for (var step = 0; step < StepsPerBar; step++)
            {
                var at = (bar * StepsPerBar + step) * stepSeconds + (step % 2 == 1 ? theme.Swing * stepSeconds : 0);
                var offset = (int)(at * sampleRate);
                // Bass: root on the beat, its octave on the off-beat eighth.
                if (step % 4 == 0 || step % 4 == 2)
                {
                    var midi = root - 24 + (step % 4 == 2 ? 12 : 0);
                    Add(samples, sampleRate, offset, ref noise, new ToneLayer
                    {
                        Wave = Waveform.Triangle, StartHz = SoundSynth.NoteHz(midi), Sustain = stepSeconds * 1.4f, Decay = stepSeconds * 0.4f, Volume = 0.32f,
                    });
                }
                // Drums.
                if (step % 8 == 0)
                {
                    Add(samples, sampleRate, offset, ref noise, new ToneLayer
                    {
                        Wave = Waveform.Sine, StartHz = 150, EndHz = 45, Sustain = 0.03f, Decay = 0.09f, Punch = 0.5f, Volume = 0.5f,
                    });
                }
                if (step % 8 == 4)
                {
                    Add(samples, sampleRate, offset, ref noise, new ToneLayer
                    {
                        Wave = Waveform.Noise, StartHz = 6000, Sustain = 0.02f, Decay = 0.1f, LowPassHz = 5000, LowPassEndHz = 1500, Volume = 0.22f,
                    });
                }
                if (step % 2 == 0)
                {
                    Add(samples, sampleRate, offset, ref noise, new ToneLayer
                    {
                        Wave = Waveform.Noise, StartHz = 12000, Sustain = 0.005f, Decay = 0.025f, Volume = step % 4 == 2 ? 0.07f : 0.04f,
                    });
                }
                // Lead: the phrase, shifted onto this bar's chord.
                var note = phrase[(bar % 4) * StepsPerBar + step];
                if (note.Length > 0)
                {
                    var midi = theme.RootMidi + 12 + ScaleNote(theme.Scale, degree + note.Degree);
                    Add(samples, sampleRate, offset, ref noise, new ToneLayer
                    {
                        Wave = Waveform.Square, Duty = theme.LeadDuty, StartHz = SoundSynth.NoteHz(midi),
                        Attack = 0.005f, Sustain = note.Length * stepSeconds * 0.75f, Decay = note.Length * stepSeconds * 0.25f,
                        VibratoHz = note.Length >= 3 ? 6f : 0, VibratoDepth = note.Length >= 3 ? 0.006f : 0, Volume = 0.14f,
                    });
                }
            }
        }
        SoundSynth.Normalize(samples);
        return new SoundClip(theme.Name, sampleRate, samples);
    }

    private readonly record struct PhraseNote(int Degree, int Length);

    /// <summary>Four bars of lead as scale degrees above the bar's chord root; bars 3–4 answer bars 1–2.</summary>
    private static PhraseNote[] BuildPhrase(MusicTheme theme, Rng rng)
    {
        var phrase = new PhraseNote[4 * StepsPerBar];
        var degree = 0;
        for (var i = 0; i < 2 * StepsPerBar;)
        {
            var strong = i % 4 == 0;
            if (rng.Value < (strong ? theme.LeadDensity + 0.3f : theme.LeadDensity * 0.6f))
            {
                // Chord tones on the beat, steps between them off it.
                degree = strong ? new[] { 0, 2, 4, 7 }[rng.Range(0, 4)] : Math.Clamp(degree + rng.Range(-2, 3), -2, 9);
                var length = Math.Min(rng.Range(1, strong ? 5 : 3), 2 * StepsPerBar - i);
                phrase[i] = new PhraseNote(degree, length);
                i += length;
            }
            else
            {
                i++;
            }
        }
        for (var i = 0; i < 2 * StepsPerBar; i++)
        {
            var n = phrase[i];
            // The answer: same rhythm, the last bar resolves toward the root.
            phrase[2 * StepsPerBar + i] = i < StepsPerBar ? n : n with { Degree = n.Length > 0 ? Math.Min(n.Degree, 4) - (i >= 28 ? n.Degree : 0) : 0 };
        }
        return phrase;
    }

    /// <summary>Semitones above the root of scale degree <paramref name="degree"/> (may be negative or past an octave).</summary>
    public static int ScaleNote(int[] scale, int degree)
    {
        var n = scale.Length;
        var octave = (int)Math.Floor(degree / (double)n);
        return octave * 12 + scale[degree - octave * n];
    }

    private static void Add(float[] samples, int rate, int offset, ref uint noise, ToneLayer layer)
    {
        if (offset < samples.Length)
        {
            SoundSynth.RenderLayer(layer, samples, rate, offset, ref noise);
        }
    }
}
