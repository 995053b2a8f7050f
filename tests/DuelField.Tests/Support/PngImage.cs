using System.Buffers.Binary;
using System.IO.Compression;
using DuelField.Engine.Rendering;

namespace DuelField.Tests.Support;

/// <summary>
/// A decoded PNG (8-bit greyscale, grey+alpha, RGB or RGBA, not interlaced — what raylib writes) as RGBA pixels with
/// row 0 at the top, and the few questions screenshot tests ask of it.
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

    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file[..8].SequenceEqual(signature))
        {
            throw new InvalidDataException("Not a PNG file.");
        }
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= file.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file[pos..]);
            var type = System.Text.Encoding.ASCII.GetString(file.Slice(pos + 4, 4));
            if (length < 0 || pos + 12 + length > file.Length)
            {
                throw new InvalidDataException($"PNG chunk '{type}' runs past the end of the file.");
            }
            var data = file.Slice(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    if (data[8] != 8 || data[12] != 0)
                    {
                        throw new InvalidDataException($"Only 8-bit, non-interlaced PNGs are read (bit depth {data[8]}, interlace {data[12]}).");
                    }
                    channels = data[9] switch
                    {
                        0 => 1,
                        2 => 3,
                        4 => 2,
                        6 => 4,
                        _ => throw new InvalidDataException($"PNG colour type {data[9]} is not read."),
                    };
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
            }
            pos += 12 + length;
            if (type == "IEND")
            {
                break;
            }
        }
        if (width <= 0 || height <= 0 || channels == 0)
        {
            throw new InvalidDataException("PNG has no image header.");
        }
        idat.Position = 0;
        var stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw new InvalidDataException("PNG image data ends early.");
                }
                read += n;
            }
        }
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (var i = 0; i < stride; i++)
            {
                int a = i >= channels ? dst[i - channels] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= channels && y > 0 ? prev[i - channels] : 0;
                dst[i] = filter switch
                {
                    0 => src[i],
                    1 => (byte)(src[i] + a),
                    2 => (byte)(src[i] + b),
                    3 => (byte)(src[i] + (a + b) / 2),
                    4 => (byte)(src[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"PNG filter {filter} is unknown."),
                };
            }
        }
        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            var s = p * channels;
            var d = p * 4;
            switch (channels)
            {
                case 1:
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s];
                    rgba[d + 3] = 255;
                    break;
                case 2:
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s];
                    rgba[d + 3] = pixels[s + 1];
                    break;
                case 3:
                    rgba[d] = pixels[s];
                    rgba[d + 1] = pixels[s + 1];
                    rgba[d + 2] = pixels[s + 2];
                    rgba[d + 3] = 255;
                    break;
                default:
                    Buffer.BlockCopy(pixels, s, rgba, d, 4);
                    break;
            }
        }
        return new PngImage(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
