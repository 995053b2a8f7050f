/*
 * Makes all the clips in memory first, then writes them one by one with a printed line for each,
 * and returns 0, or 1 when the folder or a file cannot be written.
 */
using System.Diagnostics;
using System.Globalization;
using DuelField.Engine.Audio;

namespace DuelField.Sound;

/// <summary>"sounds export DIR": makes every sound and music loop as at start-up and writes each as a WAV file to listen to.</summary>
public static class SoundExport
{
    public static int Run(string dir, TextWriter stdout, TextWriter stderr)
    {
        var watch = Stopwatch.StartNew();
        var cues = GameSounds.MakeAll();
        var music = GameMusic.MakeAll();
        // Read before the disk is touched, so the reported time covers only making the clips.
        var made = watch.Elapsed.TotalMilliseconds;
        try
        {
            Directory.CreateDirectory(dir);
            // Descriptions are paired by index, so both MakeAll results must keep the order of
            // Designs and Themes.
            foreach (var (clip, what) in cues.Select((c, i) => (c.Clip, GameSounds.Designs[i].Description))
                .Concat(music.Select((m, i) => (m, $"loop at {GameMusic.Themes[i].Bpm} bpm, root note {GameMusic.Themes[i].RootMidi}"))))
            {
                // A slash would point into a subfolder that is not created here: "a/b" becomes
                // "a-b.wav".
                var file = Path.Combine(dir, clip.Name.Replace('/', '-') + ".wav");
                WaveFile.Write(file, clip);
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(file),-22} {clip.Duration,6:0.000} s  {what}"));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Files written before the failure stay; other exception types reach the caller.
            stderr.WriteLine($"duelfield: sounds export: {ex.Message}");
            return 1;
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{cues.Length} sounds and {music.Length} music loops made in {made:0.0} ms, written to {Path.GetFullPath(dir)}"));
        return 0;
    }
}
