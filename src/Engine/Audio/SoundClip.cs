namespace DuelField.Engine.Audio;

/// <summary>Mono samples in −1..1 at <see cref="SampleRate"/> samples per second; made once, never changed after.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, int sampleRate, float[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }

    /// <summary>Length in real seconds at pitch 1.</summary>
    public double Duration => Samples.Length / (double)SampleRate;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            var peak = 0f;
            foreach (var s in Samples)
            {
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            return peak;
        }
    }
}
