using DuelField.Tests.Support;

namespace DuelField.Tests.Rendering;

/// <summary>raylib's warnings that the game explains itself stay off the terminal; the log says each in one line.</summary>
public sealed class TerminalQuietTests
{
    [ScreenshotFact]
    public void Japanese_captions_on_a_machine_without_sound_leave_the_terminal_to_the_start_line()
    {
        using var folder = new Hosting.TempDir();
        var conf = folder.File("asound.conf");
        File.WriteAllText(conf, "pcm.!default {\n    type hw\n    card 99\n}\n");
        var shot = ScreenshotRunner.Capture("game", 540, 960, frames: 5, name: "terminal-ja",
            extraArgs: ["--lang", "ja", "--screenshot-after", "(Japanese)"],
            environment: new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = conf, ["PULSE_SERVER"] = "unix:" + folder.File("no-pulse") });

        // The terminal's lines come first; the log file follows them in the runner's text.
        var terminal = shot.Log[..shot.Log.IndexOf("[INF]", StringComparison.Ordinal)];
        Assert.DoesNotContain("raylib:", terminal);
        Assert.Contains("audio: no output device could be opened: sound is off", shot.Log);
        var face = System.Text.RegularExpressions.Regex.Match(shot.Log, @"fonts: (\S+) for 'sans' \(Japanese\): \d+ glyphs[^\n]*");
        Assert.True(face.Success, shot.Log);
        if (face.Groups[1].Value is "fonts-japanese-gothic.ttf" or "ipag.ttf" or "ipagp.ttf")
        {
            // IPA Gothic's full-width vertical line is taller than the line: named once, in the face's own line.
            Assert.Contains("U+FF5C taller than the line, drawn as they are", face.Value);
        }
    }
}
