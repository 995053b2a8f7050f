/*
 * Runs the program in process through Program.Run, with string writers taking its output, and
 * judges it by exit code, messages and the files it leaves in a temporary folder. Exported waves
 * are read back as bytes, while a headless run is read back through its audio log and its text
 * log. The exit codes expected are 0 for success, 1 for an export that fails and 2 for a rejected
 * argument.
 */
using System.Text.Json;
using DuelField.Sound;
using DuelField.Tests.Hosting;

namespace DuelField.Tests.Sound;

public sealed class SoundCommandLineTests
{
    [Fact]
    public void Sounds_export_writes_a_playable_wave_of_every_sound_and_music_loop()
    {
        using var folder = new TempDir();
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["sounds", "export", folder.Path], stdout, new StringWriter()));

        // Theme names contain a slash, which cannot stand in a file name, so the export is
        // expected to write a dash in its place.
        var names = GameSounds.Designs.Select(d => d.Name).Concat(GameMusic.Themes.Select(t => t.Name.Replace('/', '-')));
        foreach (var name in names)
        {
            var bytes = File.ReadAllBytes(folder.File(name + ".wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // The samples follow a 44-byte header whose last four bytes, from offset 40, give
            // their length: a 1044-byte file must say 1000 there and holds 500 samples.
            Assert.Equal(bytes.Length - 44, BitConverter.ToInt32(bytes, 40));
            // Not silence, and never clipped.
            var samples = Enumerable.Range(0, (bytes.Length - 44) / 2).Select(i => Math.Abs((int)BitConverter.ToInt16(bytes, 44 + 2 * i))).ToList();
            // Samples are widened to int before Abs, which throws on the short -32768.
            Assert.InRange(samples.Max(), 3000, 32000);
            Assert.Contains(name + ".wav", stdout.ToString());
        }
    }

    [Fact]
    public void Sounds_export_into_a_path_that_is_a_file_fails_with_a_message()
    {
        using var folder = new TempDir();
        File.WriteAllText(folder.File("taken"), "x");
        var stderr = new StringWriter();
        Assert.Equal(1, Program.Run(["sounds", "export", folder.File("taken")], new StringWriter(), stderr));
        Assert.Contains("sounds export", stderr.ToString());
    }

    [Theory]
    [InlineData(false, 0.5)]
    [InlineData(true, 0.0)]
    public void A_headless_run_logs_the_title_music_and_mute_logs_it_at_volume_0(bool mute, double volume)
    {
        using var folder = new TempDir();
        var log = folder.File("audio/log.jsonl");
        string[] args = ["--headless", "--frames", "400", "--scene", "game", "--data-dir", folder.Path, "--audio-log", log, .. mute ? new[] { "--mute" } : []];
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(args, stdout, new StringWriter()));

        // The music must be the first cue logged, and muting must not drop the entry, only bring
        // its volume to 0.
        var first = JsonDocument.Parse(File.ReadLines(log).First()).RootElement;
        Assert.StartsWith("music/ground", first.GetProperty("cue").GetString());
        Assert.Equal(volume, first.GetProperty("volume").GetDouble(), 3);
        Assert.True(first.GetProperty("frame").GetInt64() > 0);
        Assert.Contains("audio: headless run: sound is off", File.ReadAllText(Path.Combine(folder.Path, "logs", "duelfield.log")));
    }

    [Fact]
    public void An_empty_audio_log_name_exits_2()
    {
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(["--headless", "--frames", "1", "--audio-log", ""], new StringWriter(), stderr));
        Assert.Contains("--audio-log needs a file", stderr.ToString());
    }
}
