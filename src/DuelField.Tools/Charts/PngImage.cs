/*
 * Holds a picture as bytes in memory and turns it into a PNG stream. Line stamps squares with
 * FillRect, which clips to the image and passes each pixel to Set for blending, while Fill
 * overwrites pixels directly. Encode compresses the rows and hands them to WriteChunk, which
 * frames each block and adds the checksum from Crc32 and its table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using DuelField.Operator;

namespace DuelField.Tools.Charts;

/// <summary>An RGBA raster with a PNG encoder, for the balance report's charts (no display needed).</summary>
public sealed class PngImage
{
    /// <summary>
    /// Row after row from the top, four bytes a pixel in the order R, G, B, A, so pixel (x, y)
    /// starts at (y * Width + x) * 4.
    /// </summary>
    private readonly byte[] _rgba;

    public PngImage(int width, int height, uint background = 0xFFFFFFFF)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Image must be at least 1×1.");
        }
        Width = width;
        Height = height;
        _rgba = new byte[width * height * 4];
        Fill(background);
    }

    public int Width { get; }
    public int Height { get; }

    public void Fill(uint rgba)
    {
        for (var i = 0; i < _rgba.Length; i += 4)
        {
            Write(i, rgba);
        }
    }

    /// <summary>
    /// The caller must pass x and y inside the image; the result is packed as 0xRRGGBBAA, the form
    /// Set takes.
    /// </summary>
    public uint Get(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (uint)(_rgba[i] << 24 | _rgba[i + 1] << 16 | _rgba[i + 2] << 8 | _rgba[i + 3]);
    }

    /// <summary>Sets a pixel (0xRRGGBBAA), blending by alpha; outside the image it does nothing.</summary>
    public void Set(int x, int y, uint rgba)
    {
        // A negative value cast to uint becomes huge (-1 turns into 4294967295), so one comparison
        // per axis rejects both ends.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        var i = (y * Width + x) * 4;
        var a = (rgba & 0xFF) / 255f;
        // Only alpha 255 passes, since 254 / 255 is about 0.996. Lower values are mixed in, and
        // the pixel ends up opaque.
        if (a >= 0.999f)
        {
            Write(i, rgba);
            return;
        }
        _rgba[i] = (byte)(_rgba[i] * (1 - a) + ((rgba >> 24) & 0xFF) * a);
        _rgba[i + 1] = (byte)(_rgba[i + 1] * (1 - a) + ((rgba >> 16) & 0xFF) * a);
        _rgba[i + 2] = (byte)(_rgba[i + 2] * (1 - a) + ((rgba >> 8) & 0xFF) * a);
        _rgba[i + 3] = 255;
    }

    public void FillRect(int x, int y, int w, int h, uint rgba)
    {
        for (var yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
        {
            for (var xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
            {
                Set(xx, yy, rgba);
            }
        }
    }

    /// <summary>A line of the given thickness (Bresenham with a square brush).</summary>
    public void Line(int x0, int y0, int x1, int y1, uint rgba, int thickness = 1)
    {
        // From (0,0) to (2,1), dx is 2, dy is -1 and err starts at 1: the first pass steps both
        // axes, the second only x, giving (0,0), (1,1), (2,1).
        int dx = Math.Abs(x1 - x0), sx = x0 < x1 ? 1 : -1;
        int dy = -Math.Abs(y1 - y0), sy = y0 < y1 ? 1 : -1;
        var err = dx + dy;
        var r = thickness / 2;
        while (true)
        {
            FillRect(x0 - r, y0 - r, thickness, thickness, rgba);
            if (x0 == x1 && y0 == y1)
            {
                break;
            }
            var e2 = 2 * err;
            if (e2 >= dy)
            {
                err += dy;
                x0 += sx;
            }
            if (e2 <= dx)
            {
                err += dx;
                y0 += sy;
            }
        }
    }

    public void Save(string path)
    {
        using var f = File.Create(path);
        Encode(f);
    }

    public void Encode(Stream output)
    {
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], Height);
        // Eight bits per channel and colour type 6 (RGBA); the three bytes after them stay zero,
        // which means no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(output, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // The zlib stream must be disposed before raw is read, because closing it writes the last
        // block and checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < Height; y++)
            {
                // Each row starts with its filter type; 0 means the bytes follow unchanged.
                z.WriteByte(0);
                z.Write(_rgba, y * Width * 4, Width * 4);
            }
        }
        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
    }

    private void Write(int i, uint rgba)
    {
        _rgba[i] = (byte)(rgba >> 24);
        _rgba[i + 1] = (byte)(rgba >> 16);
        _rgba[i + 2] = (byte)(rgba >> 8);
        _rgba[i + 3] = (byte)rgba;
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        Span<byte> typeBytes = stackalloc byte[4];
        for (var i = 0; i < 4; i++)
        {
            typeBytes[i] = (byte)type[i];
        }
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length, whose buffer is free for reuse
        // once written.
        var crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One step per bit, lowest first: 128 shifts down to 1 in seven steps and the
                // eighth gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Runs over both spans as if they were joined, which saves copying them together; an empty b
    /// adds nothing.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in a)
        {
            c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        }
        foreach (var x in b)
        {
            c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }
}
