namespace DuelField.Engine.Audio;

/// <summary>Renders <see cref="ToneLayer"/>s into clips, deterministically (noise from a fixed-seed generator).</summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 22050;

    /// <summary>Mixes the layers into one clip as long as the longest layer; samples are clipped to −1..1.</summary>
    public static SoundClip Render(string name, IReadOnlyList<ToneLayer> layers, int sampleRate = DefaultSampleRate)
    {
        var seconds = 0f;
        foreach (var l in layers)
        {
            seconds = MathF.Max(seconds, l.Delay + l.Length);
        }
        var samples = new float[Math.Max(1, (int)MathF.Ceiling(seconds * sampleRate))];
        uint noiseSeed = 0x9E3779B9;
        foreach (var l in layers)
        {
            RenderLayer(l, samples, sampleRate, (int)(l.Delay * sampleRate), ref noiseSeed);
        }
        Normalize(samples);
        return new SoundClip(name, sampleRate, samples);
    }

    /// <summary>Scales layers that add up past full scale back to a peak of <paramref name="peak"/> instead of clipping them.</summary>
    public static void Normalize(float[] samples, float peak = 0.95f)
    {
        var max = 0f;
        foreach (var s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }
        if (max > peak)
        {
            var k = peak / max;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= k;
            }
        }
    }

    /// <summary>Adds one layer into <paramref name="into"/> from sample <paramref name="offset"/>.</summary>
    public static void RenderLayer(ToneLayer l, float[] into, int sampleRate, int offset, ref uint noiseSeed)
    {
        var length = l.Length;
        var count = Math.Min((int)(length * sampleRate), into.Length - offset);
        var endHz = l.EndHz > 0 ? l.EndHz : l.StartHz;
        var ratio = endHz / l.StartHz;
        var lpStart = l.LowPassHz;
        var lpEnd = l.LowPassEndHz > 0 ? l.LowPassEndHz : lpStart;
        double phase = 0;
        var noise = NextNoise(ref noiseSeed);
        var filtered = 0f;
        var dt = 1f / sampleRate;
        // The glide as a per-sample factor and the filter coefficient every 32 samples: exact enough, far cheaper.
        var glidePerSample = ratio == 1f || length <= 0 ? 1f : MathF.Pow(ratio, dt / length);
        var glide = l.StartHz;
        var a = 1f;
        for (var i = 0; i < count; i++)
        {
            var t = i * dt;
            var u = length > 0 ? t / length : 0;
            var hz = glide;
            glide *= glidePerSample;
            if (l.ArpeggioAt > 0 && t >= l.ArpeggioAt)
            {
                hz *= l.ArpeggioRatio;
            }
            if (l.VibratoDepth > 0)
            {
                hz *= 1 + l.VibratoDepth * MathF.Sin(2 * MathF.PI * l.VibratoHz * t);
            }
            if (lpStart > 0 && (i & 31) == 0)
            {
                var cutoff = lpStart + (lpEnd - lpStart) * u;
                a = 1 - MathF.Exp(-2 * MathF.PI * cutoff * dt);
            }
            var before = phase;
            phase += hz * dt;
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
            }
            if (l.Wave == Waveform.Noise && phase < before)
            {
                noise = NextNoise(ref noiseSeed);
            }
            var p = (float)phase;
            var s = l.Wave switch
            {
                Waveform.Square => p < l.Duty ? 1f : -1f,
                Waveform.Saw => 2 * p - 1,
                Waveform.Triangle => p < 0.5f ? 4 * p - 1 : 3 - 4 * p,
                Waveform.Sine => MathF.Sin(2 * MathF.PI * p),
                _ => noise,
            };
            if (lpStart > 0)
            {
                filtered += a * (s - filtered);
                s = filtered;
            }
            into[offset + i] += s * Envelope(l, t) * l.Volume;
        }
    }

    /// <summary>Level of the envelope at <paramref name="t"/> seconds: linear attack, sustain (with punch), linear decay.</summary>
    public static float Envelope(ToneLayer l, float t)
    {
        if (t < l.Attack)
        {
            return t / l.Attack;
        }
        t -= l.Attack;
        if (t < l.Sustain)
        {
            return 1 + l.Punch * (1 - t / l.Sustain);
        }
        t -= l.Sustain;
        return t < l.Decay ? 1 - t / l.Decay : 0;
    }

    private static float NextNoise(ref uint state)
    {
        // xorshift32: cheap, and the same noise on every run.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) / (float)(1 << 23) - 1f;
    }

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float NoteHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);
}
