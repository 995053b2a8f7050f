namespace DuelField.Engine.Rendering;

/// <summary>
/// A texture made by the game in code (RGBA8 pixels, row 0 at the top). The renderer uploads it once per
/// identity and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}': {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}.");
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>Repeat (wrap) rather than clamp when sampled outside 0..1: the energy gauges scroll their texture.</summary>
    public bool Repeat { get; set; }

    /// <summary>Nearest-pixel sampling instead of bilinear (crisp pixel art, hard gauge edges).</summary>
    public bool PointFilter { get; set; }

    /// <summary>Tells the renderer the pixels changed (it uploads them again before the next draw).</summary>
    public void MarkChanged() => Version++;

    /// <summary>Builds a texture by evaluating <paramref name="pixel"/> at each (x, y) with y = 0 at the top.</summary>
    public static Texture Generate(string name, int width, int height, Func<int, int, Color> pixel)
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
        return new Texture(name, width, height, data);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
