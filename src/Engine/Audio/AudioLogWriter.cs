using System.Globalization;
using System.Text.Json;

namespace DuelField.Engine.Audio;

/// <summary>
/// Writes every cue a mixer plays as one JSON line: {"frame":N,"cue":"name","volume":0.812,"pitch":1.03}, so a run
/// without sound shows what a player would have heard. Flushed per line; disposed at shutdown.
/// </summary>
public sealed class AudioLogWriter : IDisposable
{
    private readonly AudioMixer _mixer;
    private readonly StreamWriter _writer;

    public AudioLogWriter(AudioMixer mixer, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }
        _writer = new StreamWriter(path, append: false) { AutoFlush = true, NewLine = "\n" };
        _mixer = mixer;
        mixer.Played += Write;
    }

    public static string ToJson(CuePlay play) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"frame\":{play.Frame},\"cue\":{JsonSerializer.Serialize(play.Cue)},\"volume\":{Math.Round(play.Volume, 3)},\"pitch\":{Math.Round(play.Pitch, 3)}}}");

    private void Write(CuePlay play) => _writer.WriteLine(ToJson(play));

    public void Dispose()
    {
        _mixer.Played -= Write;
        _writer.Dispose();
    }
}
