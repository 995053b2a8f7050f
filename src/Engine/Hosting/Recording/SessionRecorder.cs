using System.Text.Json;
using DuelField.Engine.Input;
using DuelField.Engine.Timing;

namespace DuelField.Engine.Hosting.Recording;

/// <summary>
/// Wraps the real touch source (the mouse) and writes every frame — its real delta, window size, pause state and the
/// touches the game got — as a JSON line (<see cref="SessionRecording"/>). Made for a host, it also keeps the frame
/// and outcome of every outside event the host's <see cref="CompletionGate"/> reveals, and a digest of the
/// preferences store the session starts from. Install as the host's touch source; dispose at shutdown to flush.
/// </summary>
public sealed class SessionRecorder : ITouchSource, ICompletionLog, IDisposable
{
    private readonly ITouchSource? _inner;
    private readonly Clock _clock;
    private readonly GameHost? _host;
    private readonly Stream _stream;
    private readonly ArrayBufferWriterStream _buffer = new();
    private readonly Utf8JsonWriter _writer;
    private bool _disposed;

    /// <summary>Records touches and frame times only (no pause state, no outside events).</summary>
    public SessionRecorder(Stream output, Clock clock, ITouchSource? inner, ulong seed, string scene)
        : this(output, clock, null, inner, seed, scene)
    {
    }

    /// <summary>Records everything of <paramref name="host"/> that a replay needs; attaches to its completion gate.</summary>
    public SessionRecorder(Stream output, GameHost host, ITouchSource? inner, string scene)
        : this(output, host.Clock, host, inner, host.Rng.Seed, scene)
    {
        host.Completions.Recorder = this;
    }

    private SessionRecorder(Stream output, Clock clock, GameHost? host, ITouchSource? inner, ulong seed, string scene)
    {
        _stream = output;
        _clock = clock;
        _host = host;
        _inner = inner;
        _writer = new Utf8JsonWriter(_buffer);
        var w = Begin();
        w.WriteStartObject();
        w.WriteString("format", SessionRecording.FormatName);
        w.WriteNumber("version", SessionRecording.FormatVersion);
        w.WriteNumber("seed", seed);
        w.WriteString("scene", scene);
        if (host != null)
        {
            w.WriteString("prefs", SessionRecording.HashPreferences(host.Prefs));
        }
        w.WriteEndObject();
        Emit();
    }

    public static SessionRecorder Create(string path, Clock clock, ITouchSource? inner, ulong seed, string scene) =>
        new(OpenFile(path), clock, inner, seed, scene);

    public static SessionRecorder Create(string path, GameHost host, ITouchSource? inner, string scene) =>
        new(OpenFile(path), host, inner, scene);

    private static FileStream OpenFile(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    public long FramesWritten { get; private set; }

    public void Fill(TouchScreen screen, long frame, int screenWidth, int screenHeight)
    {
        _inner?.Fill(screen, frame, screenWidth, screenHeight);
        if (_disposed)
        {
            return;
        }
        var w = Begin();
        w.WriteStartObject();
        w.WriteNumber("frame", frame);
        w.WritePropertyName("dt");
        // Full round-trip precision: the replay hands back the very same double.
        w.WriteRawValue(SessionRecording.FormatDelta(_clock.RealDeltaSeconds));
        w.WriteNumber("w", screenWidth);
        w.WriteNumber("h", screenHeight);
        if (_host is { IsPaused: true })
        {
            w.WriteBoolean("paused", true);
        }
        if (screen.Back)
        {
            w.WriteBoolean("back", true);
        }
        if (screen.Scroll != 0f)
        {
            w.WriteNumber("scroll", screen.Scroll);
        }
        w.WriteStartArray("touches");
        foreach (var t in screen.Touches)
        {
            w.WriteStartObject();
            w.WriteNumber("id", t.FingerId);
            w.WriteString("phase", SessionRecording.PhaseName(t.Phase));
            w.WriteNumber("x", t.Position.X);
            w.WriteNumber("y", t.Position.Y);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        Emit();
        FramesWritten++;
        if (FramesWritten % 60 == 0)
        {
            _stream.Flush();
        }
    }

    /// <summary>An outside event the game saw end: written before the line of the frame it ended in.</summary>
    public void Write(in RecordedCompletion completion)
    {
        if (_disposed)
        {
            return;
        }
        var w = Begin();
        w.WriteStartObject();
        w.WriteString("event", completion.Kind);
        w.WriteNumber("seq", completion.Sequence);
        w.WriteNumber("frame", completion.Frame);
        w.WriteString("what", completion.Label);
        var outcome = completion.Outcome;
        w.WriteString("result", outcome.Result);
        w.WriteNumber("status", outcome.Status);
        w.WriteNumber("bytes", outcome.Bytes);
        if (outcome.Hash.Length != 0)
        {
            w.WriteString("sha256", outcome.Hash);
        }
        w.WriteEndObject();
        Emit();
    }

    private Utf8JsonWriter Begin()
    {
        _buffer.SetLength(0);
        _writer.Reset(_buffer);
        return _writer;
    }

    private void Emit()
    {
        _writer.Flush();
        _buffer.WriteByte((byte)'\n');
        _stream.Write(_buffer.GetBuffer(), 0, (int)_buffer.Length);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_host != null && ReferenceEquals(_host.Completions.Recorder, this))
        {
            _host.Completions.Recorder = null;
        }
        _writer.Dispose();
        _stream.Flush();
        _stream.Dispose();
    }

    /// <summary>A memory stream reused for every line.</summary>
    private sealed class ArrayBufferWriterStream : MemoryStream;
}
