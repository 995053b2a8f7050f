/*
 * Checks the sound generators by measuring what they produce: rendered clips by pitch, length and
 * peak, the envelope at chosen times, the bytes of a written wave file, and the note and loop
 * arithmetic of the music sequencer. Each test calls static methods and shares no state with the
 * others. Rendering must be repeatable, so several tests render the same input twice and compare
 * all samples.
 */
using DuelField.Engine.Audio;

namespace DuelField.Engine.Tests.Audio;

public sealed class SynthesisTests
{
    /// <summary>Frequency of a sine stretch from its rising zero crossings.</summary>
    private static double MeasuredHz(float[] s, int rate, int from, int count)
    {
        var crossings = new List<int>();
        for (var i = from + 1; i < from + count; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                crossings.Add(i);
            }
        }
        return (crossings.Count - 1) * rate / (double)(crossings[^1] - crossings[0]);
    }

    [Fact]
    public void A_glide_starts_and_ends_at_its_frequencies_and_the_clip_is_as_long_as_its_latest_layer()
    {
        // The sine lasts 0.9 + 0.1 = 1 s and the noise ends at 1.1 + 0.05 + 0.05 = 1.2 s, which
        // sets the clip's length. The noise starts after the sine has ended, so it cannot disturb
        // the crossings counted below.
        var clip = SoundSynth.Render("glide", new[]
        {
            new ToneLayer { Wave = Waveform.Sine, StartHz = 800, EndHz = 200, Sustain = 0.9f, Decay = 0.1f, Volume = 0.5f },
            new ToneLayer { Wave = Waveform.Noise, StartHz = 5000, Sustain = 0.05f, Decay = 0.05f, Volume = 0.1f, Delay = 1.1f },
        }, 44100);

        Assert.Equal(1.2, clip.Duration, 2);
        // The pitch already falls within these first 0.05 s, to about 773 Hz on average, so the
        // range reaches further below 800 than above it.
        Assert.InRange(MeasuredHz(clip.Samples, 44100, 0, 2205), 760, 820);
        // 0.8–0.9 s of the 1 s glide: 800 × (1/4)^0.85 ≈ 246 Hz.
        Assert.InRange(MeasuredHz(clip.Samples, 44100, (int)(0.8 * 44100), 4410), 232, 262);
        // Exponential: halfway in time is halfway in pitch (400 Hz), not in hertz (500).
        Assert.InRange(MeasuredHz(clip.Samples, 44100, (int)(0.48 * 44100), 1764), 380, 420);
        Assert.Equal(clip.Samples, SoundSynth.Render("glide", new[]
        {
            new ToneLayer { Wave = Waveform.Sine, StartHz = 800, EndHz = 200, Sustain = 0.9f, Decay = 0.1f, Volume = 0.5f },
            new ToneLayer { Wave = Waveform.Noise, StartHz = 5000, Sustain = 0.05f, Decay = 0.05f, Volume = 0.1f, Delay = 1.1f },
        }, 44100).Samples);
    }

    [Fact]
    public void Layers_that_add_past_full_scale_are_scaled_back_rather_than_clipped()
    {
        // Three layers at 0.9 add up to 2.7, and the whole clip is scaled so that its peak is
        // 0.95. A decay of 0 keeps the level constant, so the two-level check holds.
        var loud = new ToneLayer { Wave = Waveform.Square, StartHz = 100, Sustain = 0.1f, Decay = 0, Volume = 0.9f };
        var clip = SoundSynth.Render("loud", new[] { loud, loud, loud });
        Assert.Equal(0.95f, clip.Peak, 3);
        // Still a square: every sample at one of the two levels.
        Assert.All(clip.Samples.Take(2000), s => Assert.Equal(0.95f, MathF.Abs(s), 3));
    }

    /// <summary>
    /// Attack ends at 0.1 s, where the level jumps from 1 to 1 + Punch = 1.5. The punch fades over
    /// the sustain to 1 at 0.3 s, the decay is half done at 0.4 s, and past 0.5 s the level is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1.5f)]
    [InlineData(0.3f, 1f)]
    [InlineData(0.4f, 0.5f)]
    [InlineData(0.6f, 0f)]
    public void The_envelope_rises_punches_sustains_and_decays(float t, float level)
    {
        var l = new ToneLayer { Attack = 0.1f, Sustain = 0.2f, Decay = 0.2f, Punch = 0.5f };
        Assert.Equal(level, SoundSynth.Envelope(l, t), 3);
    }

    [Fact]
    public void A_wave_file_holds_its_header_and_16_bit_samples()
    {
        var clip = new SoundClip("c", 8000, new[] { 0f, 0.5f, -1f, 2f });
        using var stream = new MemoryStream();
        WaveFile.Write(stream, clip);
        var b = stream.ToArray();

        Assert.Equal(44 + 8, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
        Assert.Equal(8000, BitConverter.ToInt32(b, 24));
        Assert.Equal(8, BitConverter.ToInt32(b, 40));
        // Samples are scaled by 32767 and rounded: 0.5 gives 16383.5, stored as 16384. The 2 is
        // held at full scale instead of wrapping round to a wrong value.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767 }, Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(b, 44 + 2 * i)));
    }

    /// <summary>
    /// The major scale has seven notes, so degree 9 is one octave plus degree 2: 12 + 4 = 16.
    /// Negative degrees need division that rounds down: -1 is the seventh note, 11, an octave
    /// lower, which gives -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 4)]
    [InlineData(7, 12)]
    [InlineData(9, 16)]
    [InlineData(-1, -1)]
    [InlineData(-7, -12)]
    public void Scale_degrees_wrap_into_octaves_both_ways(int degree, int semitones)
    {
        Assert.Equal(semitones, MusicSequencer.ScaleNote(MusicTheme.Major, degree));
    }

    [Fact]
    public void A_music_loop_lasts_its_bars_at_its_tempo_and_a_theme_always_sounds_the_same()
    {
        var theme = new MusicTheme("t", 120, 60, MusicTheme.Minor, new[] { 0, 5, 3, 4 }) { Bars = 2, Seed = 3 };
        var clip = MusicSequencer.Render(theme, 8000);
        // At 120 beats a minute a beat lasts 0.5 s, so two bars of four beats take 4 s.
        Assert.Equal(4.0, clip.Duration, 3);
        Assert.InRange(clip.Peak, 0.2f, 0.95f);
        Assert.Equal(clip.Samples, MusicSequencer.Render(theme, 8000).Samples);
        Assert.NotEqual(clip.Samples, MusicSequencer.Render(theme with { Seed = 4 }, 8000).Samples);
    }
}
