using System.Text;
using System.Text.Json;
using DuelField.Engine.Input;
using DuelField.Engine.Timing;

namespace DuelField.Engine.Hosting.Recording;

/// <summary>
/// Wraps the real touch source (the mouse) and writes every frame — its real delta, window size and the touches
/// the game got — as a JSON line (<see cref="SessionRecording"/>). Install as the host's touch source; dispose at
/// shutdown to flush.
/// </summary>
public sealed class SessionRecorder : ITouchSource, IDisposable
{
    private readonly ITouchSource? _inner;
    private readonly Clock _clock;
    private readonly Stream _stream;
    private readonly ArrayBufferWriterStream _buffer = new();
    private bool _disposed;

    public SessionRecorder(Stream output, Clock clock, ITouchSource? inner, ulong seed, string scene)
    {
        _stream = output;
        _clock = clock;
        _inner = inner;
        using (var w = new Utf8JsonWriter(_buffer.Reset()))
        {
            w.WriteStartObject();
            w.WriteString("format", SessionRecording.FormatName);
            w.WriteNumber("version", SessionRecording.FormatVersion);
            w.WriteNumber("seed", seed);
            w.WriteString("scene", scene);
            w.WriteEndObject();
        }
        Emit();
    }

    public static SessionRecorder Create(string path, Clock clock, ITouchSource? inner, ulong seed, string scene)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return new SessionRecorder(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), clock, inner, seed, scene);
    }

    public long FramesWritten { get; private set; }

    public void Fill(TouchScreen screen, long frame, int screenWidth, int screenHeight)
    {
        _inner?.Fill(screen, frame, screenWidth, screenHeight);
        if (_disposed)
        {
            return;
        }
        using (var w = new Utf8JsonWriter(_buffer.Reset()))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WritePropertyName("dt");
            // Full round-trip precision: the replay hands back the very same double.
            w.WriteRawValue(SessionRecording.FormatDelta(_clock.RealDeltaSeconds));
            w.WriteNumber("w", screenWidth);
            w.WriteNumber("h", screenHeight);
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
        }
        Emit();
        FramesWritten++;
        if (FramesWritten % 60 == 0)
        {
            _stream.Flush();
        }
    }

    private void Emit()
    {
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
        _stream.Flush();
        _stream.Dispose();
    }

    /// <summary>A memory stream reused for every line.</summary>
    private sealed class ArrayBufferWriterStream : MemoryStream
    {
        public Stream Reset()
        {
            SetLength(0);
            return this;
        }
    }
}
