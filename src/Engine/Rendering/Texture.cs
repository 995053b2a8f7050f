namespace DuelField.Engine.Rendering;

/// <summary>
/// A texture made by the game in code (RGBA8 pixels, row 0 at the top). The renderer uploads it once per
/// identity and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;
    private Func<byte[]>? _make;
    private readonly object _gate = new();

    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}': {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}.");
        }
        Name = name;
        Width = width;
        Height = height;
        _pixels = rgba;
    }

    private Texture(string name, int width, int height, Func<byte[]> make)
    {
        Name = name;
        Width = width;
        Height = height;
        _make = make;
    }

    /// <summary>
    /// Whether <see cref="Generate"/> starts painting at once on a worker thread. Off, a generated texture is painted
    /// when its pixels are first read (a run without a display never reads them). The window turns it on, so the
    /// pixels are ready by the first draw without the frame that builds a scene waiting for them.
    /// </summary>
    public static bool PaintInBackground { get; set; }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA8 pixels, row 0 at the top; a generated texture is painted on first use (or waited for while a worker paints it).</summary>
    public byte[] Pixels
    {
        get
        {
            var pixels = Volatile.Read(ref _pixels);
            return pixels ?? Paint();
        }
    }

    public int Version { get; private set; }

    /// <summary>Repeat (wrap) rather than clamp when sampled outside 0..1: the energy gauges scroll their texture.</summary>
    public bool Repeat { get; set; }

    /// <summary>Nearest-pixel sampling instead of bilinear (crisp pixel art, hard gauge edges).</summary>
    public bool PointFilter { get; set; }

    /// <summary>Tells the renderer the pixels changed (it uploads them again before the next draw).</summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// A texture painted by evaluating <paramref name="pixel"/> at each (x, y) with y = 0 at the top. The function
    /// must be pure (it may run on a worker thread, once, at any time before the pixels are first read).
    /// </summary>
    public static Texture Generate(string name, int width, int height, Func<int, int, Color> pixel)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"Texture '{name}': {width}x{height} has no pixels.");
        }
        var texture = new Texture(name, width, height, () => PaintAll(width, height, pixel));
        if (PaintInBackground)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static t => t.PaintQuietly(), texture, preferLocal: false);
        }
        return texture;
    }

    private byte[] Paint()
    {
        lock (_gate)
        {
            if (_pixels == null)
            {
                Volatile.Write(ref _pixels, _make!());
                _make = null;
            }
            return _pixels;
        }
    }

    // A painter that fails on the worker fails again where the pixels are read, on the thread that can report it.
    private void PaintQuietly()
    {
        try
        {
            Paint();
        }
        catch (Exception)
        {
        }
    }

    private static byte[] PaintAll(int width, int height, Func<int, int, Color> pixel)
    {
        var data = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                var i = (y * width + x) * 4;
                data[i] = ToByte(c.R);
                data[i + 1] = ToByte(c.G);
                data[i + 2] = ToByte(c.B);
                data[i + 3] = ToByte(c.A);
            }
        }
        return data;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
