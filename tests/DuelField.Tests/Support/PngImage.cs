using DuelField.Engine.Rendering;
using StbImageSharp;

namespace DuelField.Tests.Support;

/// <summary>
/// A decoded PNG (read by StbImageSharp) as RGBA pixels with row 0 at the top, and the few questions screenshot tests
/// ask of it.
/// </summary>
public sealed class PngImage
{
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y), origin at the top left (as in the file).</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            if ((uint)x >= Width || (uint)y >= Height)
            {
                throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}.");
            }
            var i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>The pixel at (x, y) with the origin at the bottom left (the engine's screen convention).</summary>
    public (byte R, byte G, byte B, byte A) AtScreen(int x, int yFromBottom) => this[x, Height - 1 - yFromBottom];

    /// <summary>True when every channel of the pixel at (x, y) (top-left origin) is within <paramref name="tolerance"/> of <paramref name="c"/>.</summary>
    public bool IsNear(int x, int y, Color c, int tolerance = 24)
    {
        var p = this[x, y];
        return Math.Abs(p.R - c.R * 255f) <= tolerance && Math.Abs(p.G - c.G * 255f) <= tolerance && Math.Abs(p.B - c.B * 255f) <= tolerance;
    }

    /// <summary>
    /// The share of pixels near <paramref name="c"/> in the square of half size <paramref name="radius"/> around (x, y)
    /// (top-left origin): robust against a stray particle crossing the spot.
    /// </summary>
    public float FractionNear(int x, int y, Color c, int radius = 4, int tolerance = 24)
    {
        var n = 0;
        var total = 0;
        for (var yy = y - radius; yy <= y + radius; yy++)
        {
            for (var xx = x - radius; xx <= x + radius; xx++)
            {
                if ((uint)xx < Width && (uint)yy < Height)
                {
                    total++;
                    if (IsNear(xx, yy, c, tolerance))
                    {
                        n++;
                    }
                }
            }
        }
        return total == 0 ? 0 : n / (float)total;
    }

    /// <summary>Number of distinct colours, counted on a sampling grid: a blank or one-colour picture has 1.</summary>
    public int DistinctColours(int step = 4)
    {
        var set = new HashSet<int>();
        for (var y = 0; y < Height; y += step)
        {
            for (var x = 0; x < Width; x += step)
            {
                var p = this[x, y];
                set.Add(p.R << 16 | p.G << 8 | p.B);
            }
        }
        return set.Count;
    }

    /// <summary>Pixels within <paramref name="tolerance"/> of <paramref name="c"/> inside a rectangle (top-left origin).</summary>
    public int Count(Color c, int x0, int y0, int x1, int y1, int tolerance = 24)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (IsNear(x, y, c, tolerance))
                {
                    n++;
                }
            }
        }
        return n;
    }

    public string Describe(int x, int y)
    {
        var p = this[x, y];
        return $"({x}, {y}) = rgb({p.R}, {p.G}, {p.B})";
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>Any PNG (every bit depth, palette, interlacing) decoded to 8-bit RGBA; a file that is not one is an <see cref="InvalidDataException"/>.</summary>
    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file[..8].SequenceEqual(signature))
        {
            throw new InvalidDataException("Not a PNG file.");
        }
        try
        {
            var image = ImageResult.FromMemory(file.ToArray(), ColorComponents.RedGreenBlueAlpha);
            return new PngImage(image.Width, image.Height, image.Data);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"The PNG could not be decoded: {ex.Message}", ex);
        }
    }
}
