/*
 * Writes a 44-byte header, then the samples in order; the path overload creates or overwrites the
 * file and delegates to the stream overload.
 */
namespace DuelField.Engine.Audio;

/// <summary>Writes clips as 16-bit PCM mono WAV files.</summary>
public static class WaveFile
{
    public static void Write(Stream stream, SoundClip clip)
    {
        // The caller keeps ownership of the stream, which stays open.
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        var dataBytes = clip.Samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 100 samples give 236.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in clip.Samples)
        {
            w.Write(ToPcm16(s));
        }
    }

    public static void Write(string path, SoundClip clip)
    {
        using var file = File.Create(path);
        Write(file, clip);
    }

    /// <summary>
    /// Clamping first keeps the cast in range; −1 gives −32767.
    /// </summary>
    public static short ToPcm16(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);
}
