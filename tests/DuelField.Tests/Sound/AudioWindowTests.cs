using System.Text.Json;
using DuelField.Sound;
using DuelField.Tests.Hosting;
using DuelField.Tests.Support;

namespace DuelField.Tests.Sound;

/// <summary>
/// Sound in a real window under Xvfb, where there is no sound card: ALSA is pointed at a configuration of our own
/// (ALSA_CONFIG_PATH), once with no usable device and once with ALSA's null device, so no machine's card is needed.
/// </summary>
public sealed class AudioWindowTests
{
    private static Dictionary<string, string> AlsaWith(TempDir folder, string pcm)
    {
        var conf = folder.File("asound.conf");
        File.WriteAllText(conf, "pcm.!default {\n" + pcm + "\n}\n");
        // Only ALSA, as configured here: no sound server is reached either.
        return new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = conf, ["PULSE_SERVER"] = "unix:" + folder.File("no-pulse") };
    }

    private static List<string> Cues(string log) =>
        File.ReadLines(log).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("cue").GetString()!).ToList();

    [ScreenshotFact]
    public void Without_an_audio_device_the_game_runs_and_says_sound_is_off()
    {
        using var folder = new TempDir();
        var log = folder.File("audio.jsonl");
        var shot = ScreenshotRunner.Capture("game", 540, 960, frames: 240, name: "audio-no-device", extraArgs: ["--audio-log", log],
            environment: AlsaWith(folder, "    type hw\n    card 99"));

        Assert.Contains("audio: no output device could be opened: sound is off", shot.Log);
        Assert.Contains(Cues(log), c => c.StartsWith("music/", StringComparison.Ordinal));
        Assert.True(shot.Image.DistinctColours() > 50, shot.Log);
    }

    [ScreenshotFact]
    public void On_the_null_device_cues_play_through_the_device_without_an_error()
    {
        using var folder = new TempDir();
        var log = folder.File("audio.jsonl");
        var shot = ScreenshotRunner.Capture("game", 540, 960, frames: 700, name: "audio-null-device", extraArgs: ["--autoplay", "--audio-log", log],
            environment: AlsaWith(folder, "    type null"));

        Assert.Contains("audio: output device open", shot.Log);
        Assert.Contains("audio: output device closed", shot.Log);
        Assert.DoesNotContain("WARNING raylib: AUDIO", shot.Log);
        Assert.DoesNotContain("WARNING raylib: STREAM", shot.Log);
        Assert.DoesNotContain("ERROR", shot.Log);
        var cues = Cues(log);
        Assert.Contains(GameSounds.Button, cues);
        Assert.Contains(GameSounds.Thud, cues);
        Assert.True(shot.Image.DistinctColours() > 50, shot.Log);
    }
}
