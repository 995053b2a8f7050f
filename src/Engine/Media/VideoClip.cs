namespace DuelField.Engine.Media;

/// <summary>
/// A short looping clip whose frames are made by code: <see cref="RenderFrame"/> paints frame i into an RGBA8 buffer
/// (row 0 at the top). It must be a pure function of the frame index: preparation runs it on a worker thread.
/// </summary>
public sealed class VideoClip
{
    private readonly object _gate = new();
    private Task<byte[][]>? _frames;

    public VideoClip(string name, int width, int height, int frameCount, float framesPerSecond, Action<int, Span<byte>> renderFrame)
    {
        if (width <= 0 || height <= 0 || frameCount <= 0 || !(framesPerSecond > 0))
        {
            throw new ArgumentException($"Video clip '{name}': size, frame count and frame rate must be positive.");
        }
        Name = name;
        Width = width;
        Height = height;
        FrameCount = frameCount;
        FramesPerSecond = framesPerSecond;
        RenderFrame = renderFrame;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public int FrameCount { get; }
    public float FramesPerSecond { get; }
    public Action<int, Span<byte>> RenderFrame { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => FrameCount / FramesPerSecond;

    /// <summary>Renders every frame once, on a worker thread; later calls share the same work.</summary>
    internal Task<byte[][]> DecodeAsync()
    {
        lock (_gate)
        {
            if (_frames == null || _frames.IsFaulted || _frames.IsCanceled)
            {
                _frames = Task.Run(Decode);
            }
            return _frames;
        }
    }

    private byte[][] Decode()
    {
        var frames = new byte[FrameCount][];
        for (var i = 0; i < FrameCount; i++)
        {
            frames[i] = new byte[Width * Height * 4];
            RenderFrame(i, frames[i]);
        }
        return frames;
    }
}
